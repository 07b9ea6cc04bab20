using System.Reflection;

namespace Velmora.Platform.Testing;

/// <summary>
/// A scene made from a controller's fields alone, for unit tests of controller logic without the authored
/// scene: one shown object per public ViewObject field (hide some with <see cref="Hidden"/>), and for list
/// fields the objects or picture ids given in <see cref="Lists"/>.
/// </summary>
public sealed class ReflectionScene : ISceneSource
{
    private readonly Dictionary<string, Func<Controller>> _controllers;

    public ReflectionScene(params (string Name, Func<Controller> Make)[] controllers)
    {
        _controllers = controllers.ToDictionary(c => c.Name, c => c.Make);
    }

    /// <summary>Object names that start hidden.</summary>
    public HashSet<string> Hidden { get; } = new(StringComparer.Ordinal);
    /// <summary>List field name → object names (ViewObject[]) or picture ids (string[]).</summary>
    public Dictionary<string, string[]> Lists { get; } = new(StringComparer.Ordinal);
    /// <summary>Extra wiring after the objects exist: parent/child links, handlers.</summary>
    public Action<LoadedScene>? Arrange { get; set; }

    public LoadedScene Load(string sceneName)
    {
        var scene = new LoadedScene(sceneName);
        ViewObject Obj(string name)
        {
            if (!scene.Objects.TryGetValue(name, out var o))
            {
                o = new ViewObject(name, name.StartsWith("button", StringComparison.Ordinal) ? ViewKind.Button
                    : name.StartsWith("text", StringComparison.Ordinal) ? ViewKind.Text : ViewKind.Image);
                o.Width = o.Height = 10;
                if (Hidden.Contains(name)) o.Hide();
                scene.Objects[name] = o;
                scene.Roots.Add(o);
            }
            return o;
        }
        foreach (var (cname, make) in _controllers)
        {
            var c = make();
            c.ObjectName = cname;
            c.Self = Obj(cname);
            foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.FieldType == typeof(ViewObject)) f.SetValue(c, Obj(f.Name));
                else if (f.FieldType == typeof(ViewObject[]) && Lists.TryGetValue(f.Name, out var names))
                    f.SetValue(c, names.Select(Obj).ToArray());
                else if (f.FieldType == typeof(string[]) && Lists.TryGetValue(f.Name, out var pics))
                    f.SetValue(c, pics.ToArray());
            }
            scene.Controllers.Add(c);
            scene.ControllersByName[cname] = c;
        }
        Arrange?.Invoke(scene);
        return scene;
    }
}
