/*
 * Turns a JSON scene file, with the files it includes, into a LoadedScene, and reports faults in
 * them as a SceneException that says where they are. Load wraps LoadCore, which reads the object
 * tree first, then the controllers, whose public fields are bound to objects by name, and last
 * checks the handler references and links the followers. ReadNode and ReadObject call each other
 * to walk the tree, and small readers such as Num and Str check one value each. Handlers are only
 * checked during the load; BindHandlers attaches them later and relies on those checks.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Velmora.Platform;

/// <summary>A fault in a scene file, naming the file, the object and the field.</summary>
public sealed class SceneException : Exception
{
    public SceneException(string message) : base(message) { }
}

public interface ISceneSource
{
    LoadedScene Load(string sceneName);
}

/// <summary>A scene built from its file: the object tree, the controllers with their fields bound.</summary>
public sealed partial class LoadedScene
{
    internal LoadedScene(string name) { Name = name; }
    public string Name { get; }
    /// <summary>
    /// The canvas size and the background keep these values when the scene file leaves the fields
    /// out.
    /// </summary>
    public float CanvasWidth { get; internal set; } = 1000;
    public float CanvasHeight { get; internal set; } = 1500;
    /// <summary>
    /// In ARGB order, as ParseColor returns it: opaque black.
    /// </summary>
    public uint Background { get; internal set; } = 0xFF000000;
    public List<ViewObject> Roots { get; } = new();
    /// <summary>
    /// Holds nested and included objects as well as the roots. Names are unique over the whole
    /// scene and compared by exact case, because controllers, handlers and followers look objects
    /// up here.
    /// </summary>
    public Dictionary<string, ViewObject> Objects { get; } = new(StringComparer.Ordinal);
    public List<Controller> Controllers { get; } = new();
    /// <summary>
    /// One entry per handler reference, so a button with two handlers appears twice. The file is
    /// kept for fault messages, as an included file may have declared the button.
    /// </summary>
    internal List<(ViewObject Obj, string Ref, string File)> Clicks { get; } = new();
    internal List<(ViewObject Obj, string File)> Timers { get; } = new();
    /// <summary>
    /// Holds the same controllers as the Controllers list, keyed by ObjectName, which is the part
    /// before the dot in a handler reference.
    /// </summary>
    internal Dictionary<string, Controller> ControllersByName { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Call it on a scene that LoadCore has finished: CheckHandler has by then proved that each
    /// reference has a dot, a known controller and a usable method, which is what the
    /// null-forgiving marks here and the lookup in Resolve depend on.
    /// </summary>
    internal void BindHandlers(SceneEngine engine)
    {
        foreach (var (obj, reference, _) in Clicks)
        {
            var (c, method) = Resolve(reference);
            obj.AddHandler(reference, SceneEngine.PublicHandler(c, method, out _)!);
        }
        foreach (var (obj, _) in Timers)
        {
            var (c, method) = Resolve(obj.WhenShown!.HandlerName);
            obj.WhenShown.Handler = SceneEngine.PublicHandler(c, method, out _);
        }
    }

    /// <summary>
    /// Splits at the first dot: "Door.Open" gives the controller named "Door" and the method name
    /// "Open". A reference without a dot, or with an unknown controller, would throw here instead
    /// of giving a scene fault.
    /// </summary>
    internal (Controller, string) Resolve(string reference)
    {
        int dot = reference.IndexOf('.');
        return (ControllersByName[reference[..dot]], reference[(dot + 1)..]);
    }
}

/// <summary>
/// Reads scene files (JSON) from a folder. A scene names its canvas, its controllers and a tree of objects;
/// any object node may be {"include": "relative/file.json"}, replaced by the objects of that file.
/// Every fault is reported with the file, the object and the field.
/// </summary>
public sealed partial class SceneLoader : ISceneSource
{
    private readonly string _sceneDir;
    /// <summary>
    /// When null, picture ids are accepted without a check.
    /// </summary>
    private readonly Func<string, bool>? _pictureExists;
    /// <summary>
    /// Maps the 'type' written in a scene to a factory; a type that is not in this map cannot be
    /// used by a scene.
    /// </summary>
    private readonly IReadOnlyDictionary<string, Func<Controller>> _controllerTypes;
    /// <summary>
    /// Asked each time a translated text is read, so a change of language shows in scenes loaded
    /// afterwards, not in those already built.
    /// </summary>
    private readonly Func<string> _language;

    /// <param name="language">the player's language code, for texts written in the scene as {"ja":…, "ko":…, "en":…}</param>
    public SceneLoader(string sceneDir, IReadOnlyDictionary<string, Func<Controller>> controllerTypes,
        Func<string, bool>? pictureExists = null, Func<string>? language = null)
    {
        _sceneDir = sceneDir;
        _controllerTypes = controllerTypes;
        _pictureExists = pictureExists;
        _language = language ?? (() => "en");
    }

    /// <summary>
    /// A plain string is used for every language. In an object "en" is required, as it is the
    /// fallback: with {"en": "Door", "ko": "…"} and the language "ja", the result is "Door".
    /// </summary>
    private string LocalText(JsonElement v, string file, string obj)
    {
        if (v.ValueKind == JsonValueKind.String) return v.GetString()!;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("en", out var en))
            throw new SceneException($"{Rel(file)}: object '{obj}', field 'text.value': a string or {{\"ja\", \"ko\", \"en\"}} expected");
        var lang = _language();
        // The field name in a fault follows the same choice, so a bad value is reported under the
        // language it was taken from.
        return Str(v.TryGetProperty(lang, out var t) ? t : en, file, obj, "text.value." + (v.TryGetProperty(lang, out _) ? lang : "en"));
    }

    // Where the loader is, for a fault met outside the field-by-field checks.
    private string _file = "", _object = "";

    /// <summary>
    /// Catches what JsonElement throws when a value is of another kind than the code asked for; a
    /// SceneException passes through unchanged. The place comes from _file and _object, which the
    /// readers overwrite as they go, so they describe one load at a time.
    /// </summary>
    public LoadedScene Load(string sceneName)
    {
        try { return LoadCore(sceneName); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // A value of the wrong JSON type in a place not checked field by field.
            var where = _object.Length > 0 ? $"{Rel(_file)}: object '{_object}'" : _file.Length > 0 ? Rel(_file) : $"scene '{sceneName}'";
            throw new SceneException($"{where}: a field has a value of the wrong type ({e.Message})");
        }
    }

    /// <summary>
    /// The order matters: controllers bind to objects by name, so the objects are read first;
    /// handler checks need the controllers; and ResolveFollows needs both.
    /// </summary>
    private LoadedScene LoadCore(string sceneName)
    {
        var path = Path.Combine(_sceneDir, sceneName + ".json");
        (_file, _object) = (path, "");
        if (!File.Exists(path)) throw new SceneException($"{Rel(path)}: scene '{sceneName}' not found");
        // The document is disposed on return and its elements cannot be read after that, so the
        // scene must keep only strings, numbers and objects made from them, never a JsonElement.
        using var doc = Parse(path);
        var root = doc.RootElement;
        var scene = new LoadedScene(sceneName);
        if (root.ValueKind != JsonValueKind.Object) throw new SceneException($"{Rel(path)}: a scene file is a JSON object");
        // An unknown field is a fault rather than being ignored, so a misspelt name is noticed. A
        // new scene field must be added to SceneFields as well as read below.
        foreach (var p in root.EnumerateObject())
            if (!SceneFields.Contains(p.Name)) throw new SceneException($"{Rel(path)}: unknown field '{p.Name}'");
        if (root.TryGetProperty("canvas", out var canvas))
        {
            if (canvas.ValueKind != JsonValueKind.Array || canvas.GetArrayLength() != 2)
                throw new SceneException($"{Rel(path)}: field 'canvas' must be [width, height]");
            scene.CanvasWidth = Num(canvas[0], path, "(scene)", "canvas", 100, MaxSize);
            scene.CanvasHeight = Num(canvas[1], path, "(scene)", "canvas", 100, MaxSize);
        }
        if (root.TryGetProperty("background", out var bg)) scene.Background = ParseColor(bg, path, "(scene)", "background");

        // Holds the full paths of the files now being read. The scene file itself goes in first,
        // so an include that leads back to it counts as a cycle.
        var stack = new Stack<string>();
        stack.Push(Path.GetFullPath(path));
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneException($"{Rel(path)}: field 'objects' (an array) is missing");
        // One entry of the array can give several roots, or none, when it is an include.
        foreach (var node in objects.EnumerateArray())
            foreach (var o in ReadNode(node, path, scene, stack))
                scene.Roots.Add(o);

        if (root.TryGetProperty("controllers", out var ctrls))
        {
            if (ctrls.ValueKind != JsonValueKind.Array) throw new SceneException($"{Rel(path)}: field 'controllers': a list expected");
            foreach (var c in ctrls.EnumerateArray()) ReadController(c, path, scene);
        }
        // Handler references are checked now so that a bad scene never starts.
        foreach (var (obj, reference, file) in scene.Clicks) CheckHandler(scene, reference, file, obj.Name, "onClick");
        foreach (var (obj, file) in scene.Timers) CheckHandler(scene, obj.WhenShown!.HandlerName, file, obj.Name, "whenShown.run");
        ResolveFollows(scene);
        return scene;
    }

    /// <summary>
    /// Applies the rules that BindHandlers later takes for granted, and names the object and field
    /// while the file is still known.
    /// </summary>
    private void CheckHandler(LoadedScene scene, string reference, string file, string obj, string field)
    {
        int dot = reference.IndexOf('.');
        // A dot at 0 (".Open") means no controller name, and -1 ("Open") means no dot at all.
        if (dot <= 0) throw new SceneException($"{Rel(file)}: object '{obj}', field '{field}': '{reference}' is not of the form Controller.Method");
        var cname = reference[..dot];
        if (!scene.ControllersByName.TryGetValue(cname, out var c))
            throw new SceneException($"{Rel(file)}: object '{obj}', field '{field}': no controller named '{cname}'");
        if (SceneEngine.PublicHandler(c, reference[(dot + 1)..], out var why) == null)
            throw new SceneException($"{Rel(file)}: object '{obj}', field '{field}': {why}");
    }

    /// <summary>
    /// Accepts comments and trailing commas, which strict JSON forbids. Syntax and reading errors
    /// both become a SceneException; the first kind also gives the line.
    /// </summary>
    private JsonDocument Parse(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser counts lines from 0, so 1 is added to match an editor. The message is cut
            // at its first full stop to leave out the position details that follow.
            throw new SceneException($"{Rel(path)}: not valid JSON (line {e.LineNumber + 1}): {e.Message.Split('.')[0]}");
        }
        catch (IOException e)
        {
            throw new SceneException($"{Rel(path)}: cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// Paths are shown relative to the parent of the scene folder, so the folder's own name stays
    /// visible: with "/game/scenes" as the folder, "/game/scenes/hall.json" becomes
    /// "scenes/hall.json". It is called while a fault message is being built, so it falls back to
    /// the path as given instead of throwing and hiding that fault.
    /// </summary>
    private string Rel(string path)
    {
        try { return Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(_sceneDir))!, Path.GetFullPath(path)); }
        catch { return path; }
    }

    /// <summary>
    /// Returns a sequence because an include node stands for as many objects as its file lists; an
    /// ordinary node gives exactly one.
    /// </summary>
    private IEnumerable<ViewObject> ReadNode(JsonElement node, string file, LoadedScene scene, Stack<string> includes)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new SceneException($"{Rel(file)}: an object node is not a JSON object");
        if (node.TryGetProperty("include", out var inc))
        {
            if (inc.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(inc.GetString()))
                throw new SceneException($"{Rel(file)}: field 'include': a file name expected");
            // Resolved against the folder of the including file, not the scene folder, so nested
            // includes are relative to their own place. The full path also gives the cycle check
            // one form to compare.
            var incPath = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, inc.GetString()!));
            if (!File.Exists(incPath)) throw new SceneException($"{Rel(file)}: field 'include': file '{inc.GetString()}' not found");
            // The stack lists the newest file first, so it is reversed to show the chain from the
            // scene file down.
            if (includes.Contains(incPath)) throw new SceneException($"{Rel(file)}: field 'include': '{inc.GetString()}' is already being included (include cycle: {string.Join(" -> ", includes.Reverse().Select(Rel))} -> {Rel(incPath)})");
            includes.Push(incPath);
            using var doc = Parse(incPath);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SceneException($"{Rel(incPath)}: an included file is a JSON object with a field 'objects'");
            if (!doc.RootElement.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
                throw new SceneException($"{Rel(incPath)}: field 'objects' (an array) is missing");
            // Filled completely before returning, because the included document is disposed when
            // this block ends; a lazy sequence would read its elements too late.
            var list = new List<ViewObject>();
            foreach (var n in objs.EnumerateArray()) list.AddRange(ReadNode(n, incPath, scene, includes));
            // Only the files on the current chain count as a cycle. The same file included twice
            // side by side gets past that check, but its objects then fail in ReadObject because
            // their names are already taken.
            includes.Pop();
            return list;
        }
        return new[] { ReadObject(node, file, scene, includes) };
    }

    /// <summary>
    /// A new object field must be added here as well as read in ReadObject, otherwise scenes that
    /// use it are refused.
    /// </summary>
    private static readonly HashSet<string> KnownFields = new(StringComparer.Ordinal)
    {
        "name", "kind", "rect", "picture", "visible", "onClick", "taps", "text", "anim", "fadeIn", "fadeOut",
        "whenShown", "layout", "children", "fill", "radius", "border", "borderWidth", "comment", "follows", "followsPicture", "role"
    };

    /// <summary>
    /// Builds one object and, through ReadNode, everything below it. An optional field that is
    /// absent leaves the value the new ViewObject already has.
    /// </summary>
    private ViewObject ReadObject(JsonElement node, string file, LoadedScene scene, Stack<string> includes)
    {
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Length == 0) throw new SceneException($"{Rel(file)}: an object has no 'name'");
        (_file, _object) = (file, name);
        foreach (var p in node.EnumerateObject())
            if (!KnownFields.Contains(p.Name)) throw new SceneException($"{Rel(file)}: object '{name}': unknown field '{p.Name}'");
        // A missing kind becomes an empty string, which falls into the last case of the switch, so
        // a missing and a wrong kind give the same fault.
        string kindText = node.TryGetProperty("kind", out var k) ? Str(k, file, name, "kind") : "";
        ViewKind kind = kindText switch
        {
            "image" => ViewKind.Image,
            "button" => ViewKind.Button,
            "text" => ViewKind.Text,
            "panel" => ViewKind.Panel,
            _ => throw new SceneException($"{Rel(file)}: object '{name}', field 'kind': '{kindText}' is not image, button, text or panel")
        };
        if (scene.Objects.ContainsKey(name)) throw new SceneException($"{Rel(file)}: object '{name}': the name is used twice");
        var o = new ViewObject(name, kind);
        // Registered before the children are read, so a child that reuses its parent's name is
        // caught as a duplicate.
        scene.Objects[name] = o;

        if (!node.TryGetProperty("rect", out var rect) || rect.ValueKind != JsonValueKind.Array || rect.GetArrayLength() != 4)
            throw new SceneException($"{Rel(file)}: object '{name}', field 'rect': must be [x, y, width, height]");
        // Positions may be negative, to place an object left of or above its origin; width and
        // height may be zero but not negative.
        o.SetLocalPosition(Num(rect[0], file, name, "rect", -MaxPosition, MaxPosition), Num(rect[1], file, name, "rect", -MaxPosition, MaxPosition), 0);
        o.Width = Num(rect[2], file, name, "rect", 0, MaxSize);
        o.Height = Num(rect[3], file, name, "rect", 0, MaxSize);
        if (node.TryGetProperty("visible", out var vis)) o.SetActive(Bool(vis, file, name, "visible"));
        if (node.TryGetProperty("taps", out var taps)) o.TakesTaps = Bool(taps, file, name, "taps");
        if (node.TryGetProperty("picture", out var pic)) o.SetPicture(Picture(pic, file, name, "picture"));
        if (node.TryGetProperty("fill", out var fill)) o.Fill = ParseColor(fill, file, name, "fill");
        if (node.TryGetProperty("radius", out var rad)) o.CornerRadius = Num(rad, file, name, "radius", 0, MaxSize);
        // A border colour alone gives a width of 4. The next line must stay after this one, or an
        // explicit 'borderWidth' would be overwritten by that default.
        if (node.TryGetProperty("border", out var border)) { o.Border = ParseColor(border, file, name, "border"); o.BorderWidth = 4f; }
        if (node.TryGetProperty("borderWidth", out var bw)) o.BorderWidth = Num(bw, file, name, "borderWidth", 0, MaxSize);
        if (node.TryGetProperty("fadeIn", out var fi)) o.FadeIn = Num(fi, file, name, "fadeIn", 0, MaxSeconds);
        if (node.TryGetProperty("fadeOut", out var fo)) o.FadeOut = Num(fo, file, name, "fadeOut", 0, MaxSeconds);
        if (node.TryGetProperty("follows", out var follows)) ReadFollows(o, follows, node, file, scene);
        if (node.TryGetProperty("followsPicture", out var followsPicture)) ReadFollowsPicture(o, followsPicture, node, file, scene);
        if (node.TryGetProperty("onClick", out var click))
        {
            if (kind != ViewKind.Button) throw new SceneException($"{Rel(file)}: object '{name}', field 'onClick': only buttons take handlers");
            // A single reference and a list are both accepted. The list order is kept in Clicks,
            // and BindHandlers adds the handlers in that order.
            var refs = click.ValueKind == JsonValueKind.Array ? click.EnumerateArray().Select(e => Str(e, file, name, "onClick")).ToList()
                : new List<string> { Str(click, file, name, "onClick") };
            foreach (var r in refs) scene.Clicks.Add((o, r, file));
        }
        if (node.TryGetProperty("role", out var role)) o.Role = Role(role, kind, file, name);
        if (node.TryGetProperty("text", out var text))
        {
            // A plain string takes the defaults of TextStyle itself; the defaults written further
            // down apply only to the object form.
            if (text.ValueKind == JsonValueKind.String) { o.SetText(text.GetString()); o.TextStyle = new TextStyle(); }
            else if (text.ValueKind != JsonValueKind.Object)
                throw new SceneException($"{Rel(file)}: object '{name}', field 'text': a string or an object expected");
            else
            {
                o.SetText(text.TryGetProperty("value", out var v) ? LocalText(v, file, name) : "");
                // Each part of the style is optional and has its own default, for example size 40,
                // centred both ways, not bold and a line spacing of 1.25.
                o.TextStyle = new TextStyle
                {
                    Size = text.TryGetProperty("size", out var s) ? Num(s, file, name, "text.size", 1, MaxTextSize) : 40f,
                    Color = text.TryGetProperty("color", out var col) ? ParseColor(col, file, name, "text.color") : 0xFFEFE4C8,
                    Align = text.TryGetProperty("align", out var al) ? Str(al, file, name, "text.align") switch
                    {
                        "left" => TextAlign.Left, "right" => TextAlign.Right, "center" => TextAlign.Center,
                        var x => throw new SceneException($"{Rel(file)}: object '{name}', field 'text.align': '{x}' is not left, center or right")
                    } : TextAlign.Center,
                    VAlign = text.TryGetProperty("valign", out var va) ? Str(va, file, name, "text.valign") switch
                    {
                        "top" => TextVAlign.Top, "bottom" => TextVAlign.Bottom, "middle" => TextVAlign.Middle,
                        var x => throw new SceneException($"{Rel(file)}: object '{name}', field 'text.valign': '{x}' is not top, middle or bottom")
                    } : TextVAlign.Middle,
                    Bold = text.TryGetProperty("bold", out var b) && Bool(b, file, name, "text.bold"),
                    LineSpacing = text.TryGetProperty("lineSpacing", out var ls) ? Num(ls, file, name, "text.lineSpacing", 0.5f, 5) : 1.25f,
                    Padding = text.TryGetProperty("padding", out var pad) ? Num(pad, file, name, "text.padding", 0, MaxSize) : 0f,
                };
            }
        }
        if (node.TryGetProperty("anim", out var anim))
        {
            if (anim.ValueKind != JsonValueKind.Object || !anim.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array || frames.GetArrayLength() == 0)
                throw new SceneException($"{Rel(file)}: object '{name}', field 'anim.frames': a non-empty list of pictures expected");
            // ToArray checks each frame's picture now, while the document is open. Without 'loop'
            // the animation repeats, since the absence of the field already makes the expression
            // true.
            o.Animation = new FrameAnimation
            {
                Frames = frames.EnumerateArray().Select(f => Picture(f, file, name, "anim.frames")).ToArray(),
                Fps = anim.TryGetProperty("fps", out var fps) ? Num(fps, file, name, "anim.fps", 0.1f, 240) : 8f,
                Loop = !anim.TryGetProperty("loop", out var loop) || Bool(loop, file, name, "anim.loop"),
            };
        }
        if (node.TryGetProperty("whenShown", out var ws))
        {
            if (ws.ValueKind != JsonValueKind.Object || !ws.TryGetProperty("after", out var after) || !ws.TryGetProperty("run", out var run))
                throw new SceneException($"{Rel(file)}: object '{name}', field 'whenShown': needs 'after' (seconds) and 'run' (Controller.Method)");
            // Only the handler's name is stored here. It is checked after the controllers have
            // been read and turned into a Handler by BindHandlers; the scene.Timers entry is what
            // leads both steps to this object.
            o.WhenShown = new WhenShown { After = Num(after, file, name, "whenShown.after", 0, MaxSeconds), HandlerName = Str(run, file, name, "whenShown.run") };
            scene.Timers.Add((o, file));
        }
        if (node.TryGetProperty("layout", out var layout))
        {
            // Any malformed layout, such as a plain string or a missing kind, becomes null and so
            // gives the same fault as an unknown kind.
            var lk = layout.ValueKind == JsonValueKind.Object && layout.TryGetProperty("kind", out var lkv) && lkv.ValueKind == JsonValueKind.String ? lkv.GetString() : null;
            if (lk != "row") throw new SceneException($"{Rel(file)}: object '{name}', field 'layout.kind': only 'row' is known");
            o.Layout = LayoutKind.Row;
            o.LayoutSpacing = layout.TryGetProperty("spacing", out var sp) ? Num(sp, file, name, "layout.spacing", -MaxSize, MaxSize) : 0f;
        }
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new SceneException($"{Rel(file)}: object '{name}', field 'children': a list expected");
            // Children go through ReadNode, so they may be includes too. They are read last
            // because each nested ReadObject overwrites _object; a field read after them would be
            // reported by Load under a child's name.
            foreach (var c in children.EnumerateArray())
                foreach (var child in ReadNode(c, file, scene, includes))
                    o.AddChild(child);
        }
        return o;
    }

    private ButtonRole Role(JsonElement e, ViewKind kind, string file, string obj)
    {
        if (kind != ViewKind.Button) throw new SceneException($"{Rel(file)}: object '{obj}', field 'role': only buttons have a role");
        return Str(e, file, obj, "role") switch
        {
            "turn-left" => ButtonRole.TurnLeft,
            "turn-right" => ButtonRole.TurnRight,
            "back" => ButtonRole.Back,
            "menu" => ButtonRole.Menu,
            var r => throw new SceneException($"{Rel(file)}: object '{obj}', field 'role': '{r}' is not turn-left, turn-right, back or menu"),
        };
    }

    /// <summary>
    /// Used for 'picture' and for each animation frame, so that a missing picture is reported at
    /// load time with its object and field.
    /// </summary>
    private string Picture(JsonElement e, string file, string obj, string field)
    {
        var id = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneException($"{Rel(file)}: object '{obj}', field '{field}': a picture id (string) expected");
        if (_pictureExists != null && !_pictureExists(id))
            throw new SceneException($"{Rel(file)}: object '{obj}', field '{field}': picture '{id}' not found");
        return id;
    }

    // Far beyond anything a scene needs, and small enough that a picture of that size can be drawn:
    // an object is rasterised at its own size times the window's scale.
    private const float MaxSize = 8192, MaxPosition = 16384, MaxSeconds = 3600, MaxTextSize = 1000;

    /// <summary>
    /// Both limits are allowed values. The test runs on the double before it is narrowed to float,
    /// and its negated form also refuses infinity: a width of 9000 fails with "out of range (0 to
    /// 8192)". The invariant culture keeps the decimal point the same on every system.
    /// </summary>
    private float Num(JsonElement e, string file, string obj, string field, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v))
            throw new SceneException($"{Rel(file)}: object '{obj}', field '{field}': a number expected");
        if (!(v >= min && v <= max))
            throw new SceneException(string.Create(CultureInfo.InvariantCulture,
                $"{Rel(file)}: object '{obj}', field '{field}': {e.GetRawText()} is out of range ({min:0.###} to {max:0.###})"));
        return (float)v;
    }

    /// <summary>
    /// An empty string passes; callers that need some content must test for it themselves.
    /// </summary>
    private string Str(JsonElement e, string file, string obj, string field) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneException($"{Rel(file)}: object '{obj}', field '{field}': a string expected");

    private bool Bool(JsonElement e, string file, string obj, string field) =>
        e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SceneException($"{Rel(file)}: object '{obj}', field '{field}': true or false expected")
        };

    /// <summary>
    /// Six digits get full opacity: "#FF8000" gives 0xFFFF8000. With eight digits the alpha is
    /// moved from the end to the front: "#11223344" gives 0x44000000 | 0x00112233 = 0x44112233. A
    /// value that is not a string becomes empty and reaches the fault at the end.
    /// </summary>
    internal uint ParseColor(JsonElement e, string file, string obj, string field)
    {
        var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
        if (s.StartsWith('#'))
        {
            var hex = s[1..];
            if (hex.Length == 6 && uint.TryParse(hex, NumberStyles.HexNumber, null, out var rgb)) return 0xFF000000 | rgb;
            if (hex.Length == 8 && uint.TryParse(hex, NumberStyles.HexNumber, null, out var rgba))
                return (rgba << 24) | (rgba >> 8); // #RRGGBBAA -> ARGB
        }
        throw new SceneException($"{Rel(file)}: object '{obj}', field '{field}': '{s}' is not a colour #RRGGBB or #RRGGBBAA");
    }

    private static readonly HashSet<string> ControllerFields = new(StringComparer.Ordinal) { "type", "object", "bind", "comment" };
    private static readonly HashSet<string> SceneFields = new(StringComparer.Ordinal) { "canvas", "background", "controllers", "objects", "comment" };

    /// <summary>
    /// Creates one controller and fills its public fields from the scene. It must run after the
    /// whole tree has been read, as each object name is looked up at once.
    /// </summary>
    private void ReadController(JsonElement c, string file, LoadedScene scene)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new SceneException($"{Rel(file)}: field 'controllers': each entry must be an object");
        var type = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        // Without 'object' the controller takes its type as its name, so a second controller of
        // the same type needs an 'object' of its own.
        var objName = c.TryGetProperty("object", out var on) && on.ValueKind == JsonValueKind.String ? on.GetString()! : type;
        (_file, _object) = (file, "");
        foreach (var p in c.EnumerateObject())
            if (!ControllerFields.Contains(p.Name)) throw new SceneException($"{Rel(file)}: controller '{objName}': unknown field '{p.Name}'");
        if (!_controllerTypes.TryGetValue(type, out var make))
            throw new SceneException($"{Rel(file)}: controller '{objName}': unknown type '{type}'");
        if (scene.ControllersByName.ContainsKey(objName))
            throw new SceneException($"{Rel(file)}: controller '{objName}': the name is used twice");
        var ctrl = make();
        ctrl.ObjectName = objName;
        // If no object has the controller's name, Self becomes a new panel that is added neither
        // to Roots nor to Objects.
        ctrl.Self = scene.Objects.TryGetValue(objName, out var self) ? self : new ViewObject(objName, ViewKind.Panel);
        // Entries are removed as fields use them, so whatever is left after the loop names no
        // public field.
        var explicitBinds = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (c.TryGetProperty("bind", out var bind))
        {
            if (bind.ValueKind != JsonValueKind.Object) throw new SceneException($"{Rel(file)}: controller '{objName}', field 'bind': an object expected");
            foreach (var p in bind.EnumerateObject()) explicitBinds[p.Name] = p.Value;
        }

        var fields = ctrl.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public);
        // An entry in 'bind' comes first. Otherwise a ViewObject field takes the object with the
        // field's own name, so a field "door" gets the object "door"; a list field is a fault, and
        // a field of any other type keeps the value it was created with.
        foreach (var f in fields)
        {
            var where = $"{Rel(file)}: controller '{objName}', field '{f.Name}'";
            if (explicitBinds.TryGetValue(f.Name, out var value))
            {
                explicitBinds.Remove(f.Name);
                f.SetValue(ctrl, ConvertBinding(f.FieldType, value, scene, where));
            }
            else if (f.FieldType == typeof(ViewObject))
            {
                if (!scene.Objects.TryGetValue(f.Name, out var obj))
                    throw new SceneException($"{where}: no object named '{f.Name}' in the scene");
                f.SetValue(ctrl, obj);
            }
            else if (IsListType(f.FieldType))
                throw new SceneException($"{where}: list fields must be bound in 'bind'");
        }
        // Throws at the first entry left over, so a misspelt field name in 'bind' is not passed
        // over in silence.
        foreach (var left in explicitBinds.Keys)
            throw new SceneException($"{Rel(file)}: controller '{objName}', bind '{left}': {ctrl.GetType().Name} has no public field of that name");
        scene.Controllers.Add(ctrl);
        scene.ControllersByName[objName] = ctrl;
    }

    /// <summary>
    /// True for string[] and List&lt;ViewObject&gt;, false for int or string, so an unbound list
    /// field is refused while plain settings are left alone.
    /// </summary>
    private static bool IsListType(Type t) =>
        t.IsArray || (t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string));

    /// <summary>
    /// Turns a 'bind' value into the field's type: one object name for a ViewObject, otherwise a
    /// JSON array for one of four array or list types. An empty array is allowed and gives an empty
    /// list. Supporting another type means adding a case before the final throw.
    /// </summary>
    private object? ConvertBinding(Type type, JsonElement value, LoadedScene scene, string where)
    {
        ViewObject Obj(JsonElement e)
        {
            var name = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneException($"{where}: an object name (string) expected");
            return scene.Objects.TryGetValue(name, out var o) ? o : throw new SceneException($"{where}: no object named '{name}' in the scene");
        }
        // Strings in bound lists are taken as picture ids, so they get the same existence check as
        // pictures in the object tree; other text cannot be bound this way when that check is on.
        string Pic(JsonElement e)
        {
            var id = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneException($"{where}: a picture id (string) expected");
            if (_pictureExists != null && !_pictureExists(id)) throw new SceneException($"{where}: picture '{id}' not found");
            return id;
        }
        if (type == typeof(ViewObject)) return Obj(value);
        if (value.ValueKind != JsonValueKind.Array) throw new SceneException($"{where}: a list expected");
        if (type == typeof(ViewObject[])) return value.EnumerateArray().Select(Obj).ToArray();
        if (type == typeof(List<ViewObject>)) return value.EnumerateArray().Select(Obj).ToList();
        if (type == typeof(string[])) return value.EnumerateArray().Select(Pic).ToArray();
        if (type == typeof(List<string>)) return value.EnumerateArray().Select(Pic).ToList();
        throw new SceneException($"{where}: fields of type {type.Name} cannot be bound");
    }
}
