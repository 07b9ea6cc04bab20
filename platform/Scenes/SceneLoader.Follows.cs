/*
 * Lets a scene object take its visibility or its picture from other objects named in the scene
 * file. The work is done in two passes: while objects are being read, the two Read methods check
 * the JSON shape and note the names; once the tree and the controllers exist, ResolveFollows turns
 * the names into object references. The pending list carries objects from the first pass to the
 * second, since a name may refer to an object that comes later. The last step refuses followers
 * that a controller also holds in a public field.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Velmora.Platform;

public sealed partial class LoadedScene
{
    /// <summary>Objects whose shown state follows others ("follows"), in scene order; the engine applies them every frame.</summary>
    public List<ViewObject> Followers { get; } = new();
    /// <summary>
    /// One entry per follower, even if it has both fields. The file is kept so that a fault found
    /// in the second pass still names the file that declared the object.
    /// </summary>
    internal List<(ViewObject Obj, string File)> PendingFollows { get; } = new();
}

// "follows": a picture that mirrors the state of others (a wall showing what its close-up shows), declared
// once in the scene so that a room in play and a room rebuilt from the save agree by construction.
public sealed partial class SceneLoader
{
    private void ReadFollows(ViewObject o, JsonElement value, JsonElement node, string file, LoadedScene scene)
    {
        string where = $"{Rel(file)}: object '{o.Name}', field 'follows'";
        // A single name becomes a list of one, so the code below handles one shape; an empty list
        // is refused here.
        var refs = value.ValueKind switch
        {
            JsonValueKind.String => new List<string> { value.GetString()! },
            JsonValueKind.Array when value.GetArrayLength() > 0 => value.EnumerateArray()
                .Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneException($"{where}: object names (strings) expected"))
                .ToList(),
            _ => throw new SceneException($"{where}: an object name, \"!name\", or a non-empty list of them expected"),
        };
        if (node.TryGetProperty("visible", out _))
            throw new SceneException($"{where}: an object that follows others takes its visibility from them; remove 'visible'");
        var names = new string[refs.Count];
        var negated = new bool[refs.Count];
        for (int i = 0; i < refs.Count; i++)
        {
            // "!door" gives the name "door" with negated true, "door" gives it with false; a lone
            // "!" leaves an empty name and is refused.
            negated[i] = refs[i].StartsWith('!');
            names[i] = negated[i] ? refs[i][1..] : refs[i];
            if (names[i].Length == 0) throw new SceneException($"{where}: an empty object name");
        }
        o.Follows = new Follow(names, negated);
        // Whichever of the two readers runs first queues the object, so it enters Followers once
        // even when both fields are given.
        if (o.PictureSourceName == null) scene.PendingFollows.Add((o, file));
    }

    private void ReadFollowsPicture(ViewObject o, JsonElement value, JsonElement node, string file, LoadedScene scene)
    {
        string where = $"{Rel(file)}: object '{o.Name}', field 'followsPicture'";
        if (value.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(value.GetString()))
            throw new SceneException($"{where}: an object name expected");
        if (node.TryGetProperty("picture", out _) || node.TryGetProperty("anim", out _))
            throw new SceneException($"{where}: an object that shows another's picture has no 'picture' or 'anim' of its own");
        o.PictureSourceName = value.GetString();
        if (o.Follows == null) scene.PendingFollows.Add((o, file));
    }

    /// <summary>Every name a follower gives must be an object of the scene that keeps its own state.</summary>
    private void ResolveFollows(LoadedScene scene)
    {
        foreach (var (o, file) in scene.PendingFollows)
        {
            if (o.PictureSourceName is { } source)
            {
                string at = $"{Rel(file)}: object '{o.Name}', field 'followsPicture'";
                if (!scene.Objects.TryGetValue(source, out var from)) throw new SceneException($"{at}: no object named '{source}' in the scene");
                // Tested before the next check, which would also catch an object naming itself,
                // but with a misleading message.
                if (ReferenceEquals(from, o)) throw new SceneException($"{at}: an object cannot follow itself");
                if (from.PictureSourceName != null) throw new SceneException($"{at}: '{source}' takes its picture from another itself; follow that one");
                o.PictureSource = from;
            }
            // Pending order is reading order, and an object is queued before its children are
            // read, so a parent comes before its children here.
            scene.Followers.Add(o);
            if (o.Follows == null) continue;
            string where = $"{Rel(file)}: object '{o.Name}', field 'follows'";
            var f = o.Follows;
            for (int i = 0; i < f.Names.Count; i++)
            {
                var name = f.Names[i];
                if (!scene.Objects.TryGetValue(name, out var target))
                    throw new SceneException($"{where}: no object named '{name}' in the scene");
                if (ReferenceEquals(target, o))
                    throw new SceneException($"{where}: an object cannot follow itself");
                // One step only: a chain would make the result depend on the order of applying.
                if (target.Follows != null)
                    throw new SceneException($"{where}: '{name}' follows others itself; follow what it follows");
                f.Resolve(i, target);
            }
        }
        // The code drives the objects followed; one that the code also drives would be overwritten each frame.
        foreach (var c in scene.Controllers)
        {
            foreach (var field in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                foreach (var bound in BoundObjects(field.GetValue(c)))
                {
                    // PictureSource is filled in by the loop above, so this check has to come
                    // after it. The First below finds an entry because the readers queue each
                    // object they mark as a follower.
                    if (bound.Follows == null && bound.PictureSource == null) continue;
                    var (_, file) = scene.PendingFollows.First(p => ReferenceEquals(p.Obj, bound));
                    throw new SceneException($"{Rel(file)}: object '{bound.Name}', field '{(bound.Follows != null ? "follows" : "followsPicture")}': controller '{c.ObjectName}' drives it too (field '{field.Name}'); a follower is shown by its targets only");
                }
            }
        }
    }

    private static IEnumerable<ViewObject> BoundObjects(object? value)
    {
        // A null field yields nothing. A string is enumerable too, but holds only characters, so
        // it is left out.
        if (value is ViewObject one) yield return one;
        else if (value is IEnumerable list and not string)
            foreach (var item in list)
                if (item is ViewObject o) yield return o;
    }
}
