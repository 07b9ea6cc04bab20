/*
 * Checks how SceneLoader turns scene JSON into objects and controllers, and how it refuses faulty
 * files. Each test writes its files into its own SceneFolder, builds a loader with a table of
 * controller factories, and loads "Main". The table of faults demands a SceneException whose
 * message names the file, the object or controller and the field. The remaining tests load good
 * scenes and look at bound fields, included objects, button roles and texts chosen by language.
 * Scene and Objects build the JSON, and Ok supplies a button that satisfies DemoController.
 */
using Velmora.Platform;

namespace Velmora.Tests.Platform;

public sealed class EngineLoaderTests : IDisposable
{
    /// <summary>
    /// Made anew for every theory row, because xUnit creates one instance of the class per case.
    /// Rows can all write Main.json without seeing each other's files.
    /// </summary>
    private readonly SceneFolder _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A sound button that gives the Demo controller the object its field buttonA needs and names a
    /// public handler. Most rows add one faulty object after it, so that the fault is the only one.
    /// Rows that replace Demo with Lists or Nobody leave this handler pointing at a controller that
    /// is not there, and they pass only if the controller's own fault is reported all the same.
    /// </summary>
    private const string Ok = """{ "name": "buttonA", "kind": "button", "rect": [0, 0, 10, 10], "onClick": "Demo.PushButtonA" }""";

    /// <summary>Scene text (a whole file), extra files, and the words the message must hold.</summary>
    public static TheoryData<string, string, string[]> Faults => new()
    {
        { "bad JSON", """{ "objects": [ { "name": "x", } """, new[] { "scenes/Main.json", "not valid JSON" } },
        { "unknown kind", Objects(Ok, """{ "name": "imageX", "kind": "sprite", "rect": [0, 0, 1, 1] }"""),
            new[] { "scenes/Main.json", "'imageX'", "'kind'", "'sprite'" } },
        { "unknown field", Objects(Ok, """{ "name": "imageX", "kind": "image", "rect": [0, 0, 1, 1], "colour": "#fff" }"""),
            new[] { "scenes/Main.json", "'imageX'", "unknown field 'colour'" } },
        { "duplicate name", Objects(Ok, """{ "name": "buttonA", "kind": "image", "rect": [0, 0, 1, 1] }"""),
            new[] { "scenes/Main.json", "'buttonA'", "used twice" } },
        { "missing include", Objects(Ok, """{ "include": "walls/nowhere.json" }"""),
            new[] { "scenes/Main.json", "'include'", "walls/nowhere.json", "not found" } },
        { "include cycle", Objects(Ok, """{ "include": "parts/a.json" }"""),
            new[] { "scenes/parts/b.json", "'include'", "cycle", "parts/a.json" } },
        { "unknown controller type", Scene("""{ "type": "Nobody", "object": "Nobody" }""", Ok),
            new[] { "scenes/Main.json", "controller 'Nobody'", "unknown type 'Nobody'" } },
        { "field with no object", Objects("""{ "name": "buttonB", "kind": "button", "rect": [0, 0, 10, 10] }"""),
            new[] { "scenes/Main.json", "controller 'Demo'", "field 'buttonA'", "no object named 'buttonA'" } },
        { "bind of a field that does not exist", Scene("""{ "type": "Demo", "object": "Demo", "bind": { "buttonZ": "buttonA" } }""", Ok),
            new[] { "scenes/Main.json", "controller 'Demo'", "'buttonZ'", "no public field" } },
        { "list field not bound", Scene("""{ "type": "Lists", "object": "Lists" }""", Ok),
            new[] { "scenes/Main.json", "controller 'Lists'", "field 'buttonPanels'", "bound in 'bind'" } },
        { "list of an object that is not there", Scene("""{ "type": "Lists", "object": "Lists", "bind": { "buttonPanels": ["buttonA", "buttonQ"], "panelPictures": [] } }""", Ok),
            new[] { "scenes/Main.json", "controller 'Lists'", "field 'buttonPanels'", "no object named 'buttonQ'" } },
        { "unknown handler", Objects(Ok, """{ "name": "buttonB", "kind": "button", "rect": [0, 0, 10, 10], "onClick": "Demo.PushButtonNope" }"""),
            new[] { "scenes/Main.json", "'buttonB'", "'onClick'", "no method 'PushButtonNope'" } },
        { "handler of an unknown controller", Objects(Ok, """{ "name": "buttonB", "kind": "button", "rect": [0, 0, 10, 10], "onClick": "Ghost.PushButtonA" }"""),
            new[] { "scenes/Main.json", "'buttonB'", "'onClick'", "no controller named 'Ghost'" } },
        { "private handler", Objects(Ok, """{ "name": "buttonB", "kind": "button", "rect": [0, 0, 10, 10], "onClick": "Demo.StepA" }"""),
            new[] { "scenes/Main.json", "'buttonB'", "'onClick'", "StepA is not public" } },
        { "handler with arguments", Objects(Ok, """{ "name": "buttonB", "kind": "button", "rect": [0, 0, 10, 10], "onClick": "Demo.Keep" }""".Replace("Keep", "Later")),
            new[] { "scenes/Main.json", "'buttonB'", "'onClick'", "no method 'Later' without arguments" } },
        { "timer of a private handler", Objects(Ok, """{ "name": "imageC", "kind": "image", "rect": [0, 0, 1, 1], "whenShown": { "after": 2, "run": "Demo.StepB" } }"""),
            new[] { "scenes/Main.json", "'imageC'", "'whenShown.run'", "not public" } },
        { "missing picture", Objects(Ok, """{ "name": "imageP", "kind": "image", "rect": [0, 0, 1, 1], "picture": "walls/missing" }"""),
            new[] { "scenes/Main.json", "'imageP'", "'picture'", "'walls/missing' not found" } },
        { "missing animation frame", Objects(Ok, """{ "name": "imageF", "kind": "image", "rect": [0, 0, 1, 1], "anim": { "frames": ["ok", "gone"] } }"""),
            new[] { "scenes/Main.json", "'imageF'", "'anim.frames'", "'gone' not found" } },
        { "missing picture in a list", Scene("""{ "type": "Lists", "object": "Lists", "bind": { "buttonPanels": ["buttonA"], "panelPictures": ["ok", "panels/none"] } }""", Ok),
            new[] { "scenes/Main.json", "controller 'Lists'", "field 'panelPictures'", "'panels/none' not found" } },
        { "bad rect", Objects(Ok, """{ "name": "imageR", "kind": "image", "rect": [0, 0, 1] }"""),
            new[] { "scenes/Main.json", "'imageR'", "'rect'" } },
        { "number of the wrong type", Objects(Ok, """{ "name": "imageR", "kind": "image", "rect": [0, 0, 1, 1], "fadeIn": "slow" }"""),
            new[] { "scenes/Main.json", "'imageR'", "'fadeIn'", "a number expected" } },
        { "handler on an image", Objects(Ok, """{ "name": "imageR", "kind": "image", "rect": [0, 0, 1, 1], "onClick": "Demo.PushButtonA" }"""),
            new[] { "scenes/Main.json", "'imageR'", "'onClick'", "only buttons" } },
        { "bad colour", Objects(Ok, """{ "name": "imageR", "kind": "image", "rect": [0, 0, 1, 1], "fill": "brown" }"""),
            new[] { "scenes/Main.json", "'imageR'", "'fill'", "'brown'" } },
        { "fault inside an included file", Objects(Ok, """{ "include": "parts/bad.json" }"""),
            new[] { "scenes/parts/bad.json", "'imageBad'", "'visible'", "true or false" } },
        { "unknown role", Objects(Ok, """{ "name": "buttonR", "kind": "button", "rect": [0, 0, 1, 1], "onClick": "Demo.PushButtonA", "role": "left" }"""),
            new[] { "scenes/Main.json", "'buttonR'", "'role'", "'left'" } },
        { "role on an image", Objects(Ok, """{ "name": "imageR", "kind": "image", "rect": [0, 0, 1, 1], "role": "back" }"""),
            new[] { "scenes/Main.json", "'imageR'", "'role'", "only buttons" } },
        { "unknown scene field", """{ "canvas": [1000, 1500], "objectz": [] }""", new[] { "scenes/Main.json", "unknown field 'objectz'" } },
        // Numbers out of range: each of these once crashed a back end or never ended.
        { "width beyond a float", Objects(Ok, """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1e39, 10] }"""),
            new[] { "scenes/Main.json", "'imageW'", "'rect'", "1e39 is out of range" } },
        { "width beyond a picture", Objects(Ok, """{ "name": "imageW", "kind": "image", "rect": [0, 0, 2e9, 10] }"""),
            new[] { "scenes/Main.json", "'imageW'", "'rect'", "2e9 is out of range" } },
        { "negative height", Objects(Ok, """{ "name": "imageW", "kind": "image", "rect": [0, 0, 10, -1] }"""),
            new[] { "scenes/Main.json", "'imageW'", "'rect'", "out of range" } },
        { "position far off", Objects(Ok, """{ "name": "imageW", "kind": "image", "rect": [-3e9, 0, 10, 10] }"""),
            new[] { "scenes/Main.json", "'imageW'", "'rect'", "out of range" } },
        { "huge canvas", """{ "canvas": [1e6, 1500], "objects": [] }""", new[] { "scenes/Main.json", "'canvas'", "out of range" } },
        { "huge text", Objects(Ok, """{ "name": "textT", "kind": "text", "rect": [0, 0, 10, 10], "text": { "value": "a", "size": 1e30 } }"""),
            new[] { "scenes/Main.json", "'textT'", "'text.size'", "out of range" } },
        { "endless fade", Objects(Ok, """{ "name": "imageW", "kind": "image", "rect": [0, 0, 10, 10], "fadeIn": 1e308 }"""),
            new[] { "scenes/Main.json", "'imageW'", "'fadeIn'", "out of range" } },
        { "negative timer", Objects(Ok, """{ "name": "imageC", "kind": "image", "rect": [0, 0, 1, 1], "whenShown": { "after": -5, "run": "Demo.PushButtonA" } }"""),
            new[] { "scenes/Main.json", "'imageC'", "'whenShown.after'", "out of range" } },
        { "frame rate of zero", Objects(Ok, """{ "name": "imageF", "kind": "image", "rect": [0, 0, 1, 1], "anim": { "frames": ["ok"], "fps": 0 } }"""),
            new[] { "scenes/Main.json", "'imageF'", "'anim.fps'", "out of range" } },
        // Values of the wrong JSON type name the file and the object, not only the scene.
        { "align that is a number", Objects(Ok, """{ "name": "textT", "kind": "text", "rect": [0, 0, 10, 10], "text": { "value": "a", "align": 3 } }"""),
            new[] { "scenes/Main.json", "'textT'", "'text.align'", "a string expected" } },
        { "include whose root is an array", Objects(Ok, """{ "include": "parts/list.json" }"""),
            new[] { "scenes/parts/list.json", "JSON object" } },
        { "text in one language that is a number", Objects(Ok, """{ "name": "textT", "kind": "text", "rect": [0, 0, 10, 10], "text": { "value": { "en": 5 } } }"""),
            new[] { "scenes/Main.json", "'textT'", "'text.value.en'" } },
        { "timer that is a number", Objects(Ok, """{ "name": "imageC", "kind": "image", "rect": [0, 0, 1, 1], "whenShown": 3 }"""),
            new[] { "scenes/Main.json", "'imageC'", "'whenShown'" } },
        { "list of numbers for objects", Scene("""{ "type": "Lists", "object": "Lists", "bind": { "buttonPanels": [1], "panelPictures": [] } }""", Ok),
            new[] { "scenes/Main.json", "controller 'Lists'", "field 'buttonPanels'", "string" } },
    };

    /// <summary>
    /// Builds a whole scene file around the given pieces. Only double braces are filled in here, so
    /// the single ones are plain JSON. The pieces are pasted in as text without any check, which is
    /// what lets a row carry a fault into the file. Two or more controllers would need their own
    /// commas, while objects are joined with them.
    /// </summary>
    private static string Scene(string controllers, params string[] objects) =>
        $$"""{ "canvas": [1000, 1500], "controllers": [{{controllers}}], "objects": [ {{string.Join(",\n", objects)}} ] }""";

    /// <summary>
    /// Uses one controller, named "Demo" by its "object" field. That name is the part before the
    /// dot in handlers such as "Demo.PushButtonA", so a row with "Ghost.PushButtonA" finds no
    /// controller.
    /// </summary>
    private static string Objects(params string[] objects) => Scene("""{ "type": "Demo", "object": "Demo" }""", objects);

    /// <summary>
    /// Each row gives a label, the full text of Main.json and the words the message must hold. The
    /// file named is the one that contains the fault: a bad "visible" in an included file must be
    /// reported under scenes/parts/bad.json and not under the scene that includes it. Rows for
    /// numbers outside the range also expect the number as it was written, such as 1e39, where they
    /// list it.
    /// </summary>
    [Theory, MemberData(nameof(Faults))]
    public void A_faulty_scene_is_refused_with_a_message_naming_file_object_and_field(string fault, string scene, string[] words)
    {
        // The files in parts are written for every row but matter only to rows that include them.
        // An include is resolved from the folder of the file it stands in, so "b.json" inside
        // parts/a.json means parts/b.json. The cycle runs Main, a, b and back to a, and is
        // reported in b.json, where the repeated include stands.
        _f.Write("Main.json", scene)
          .Write("parts/a.json", """{ "objects": [ { "include": "b.json" } ] }""")
          .Write("parts/b.json", """{ "objects": [ { "include": "a.json" } ] }""")
          .Write("parts/list.json", "[1, 2]")
          .Write("parts/bad.json", """{ "objects": [ { "name": "imageBad", "kind": "image", "rect": [0, 0, 1, 1], "visible": "yes" } ] }""");
        // The last argument answers whether a picture id exists. It says no to three ids and yes
        // to all others, so "ok" passes without any picture on disk. A new row about a missing
        // picture must use one of the three or add its id here.
        var loader = new SceneLoader(_f.Dir, new Dictionary<string, Func<Controller>>
        {
            ["Demo"] = () => new DemoController(),
            ["Lists"] = () => new ListController(),
        }, id => id != "walls/missing" && id != "gone" && id != "panels/none");
        // Assert.Throws accepts this exact type only. An exception from the JSON parser or from a
        // failed conversion that escaped unwrapped would fail the row, even if its text were
        // right.
        var ex = Assert.Throws<SceneException>(() => loader.Load("Main"));
        // All words must be present, in any order, compared by exact characters. The quotes inside
        // a word such as "'imageX'" are part of the match, so changing the message's quoting
        // breaks many rows.
        foreach (var w in words) Assert.True(ex.Message.Contains(w, StringComparison.Ordinal), $"{fault}: '{w}' not in: {ex.Message}");
    }

    /// <summary>
    /// Covers the two ways a controller field is filled. buttonA is missing from "bind" and is
    /// matched by its own name, while the two array fields take their entries from "bind".
    /// </summary>
    [Fact]
    public void A_good_scene_binds_fields_lists_handlers_and_includes()
    {
        // Ok is redirected to the Lists controller, since no Demo exists in this scene and its
        // handler would otherwise not be found. The included buttonB names the same handler twice
        // in a list, which must load too.
        _f.Write("Main.json", Scene("""{ "type": "Lists", "object": "Lists", "bind": { "buttonPanels": ["buttonA", "buttonB"], "panelPictures": ["p0", "p1"] } }""",
                Ok.Replace("Demo.", "Lists."), """{ "include": "parts/ok.json" }"""))
          .Write("parts/ok.json", """{ "objects": [ { "name": "buttonB", "kind": "button", "rect": [10, 0, 10, 10], "onClick": ["Lists.PushButtonA", "Lists.PushButtonA"] } ] }""");
        // No picture check is passed here, and the ids p0 and p1 load although no such pictures
        // were written.
        var loader = new SceneLoader(_f.Dir, new Dictionary<string, Func<Controller>> { ["Lists"] = () => new ListController() });
        var scene = loader.Load("Main");
        var c = Assert.IsType<ListController>(Assert.Single(scene.Controllers));
        // The field must hold the very object found in the scene, not an equal copy, or changes
        // made by a controller would not reach what is drawn.
        Assert.Same(scene.Objects["buttonA"], c.buttonA);
        // The array keeps the order written in "bind", so an index in buttonPanels can be relied
        // on.
        Assert.Equal(new[] { "buttonA", "buttonB" }, c.buttonPanels.Select(o => o.Name));
        Assert.Equal(new[] { "p0", "p1" }, c.panelPictures);
        // An include leaves no object of its own: its contents take its place among the roots, so
        // buttonB stands beside buttonA and after it.
        Assert.Equal(new[] { "buttonA", "buttonB" }, scene.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// The null row stands for a button without any "role" field, which must read as
    /// ButtonRole.None. An unknown value is not treated that way; it is refused in the table of
    /// faults.
    /// </summary>
    [Theory]
    [InlineData("turn-left", ButtonRole.TurnLeft)]
    [InlineData("turn-right", ButtonRole.TurnRight)]
    [InlineData("back", ButtonRole.Back)]
    [InlineData(null, ButtonRole.None)]
    public void A_button_s_role_is_read_from_the_scene(string? role, ButtonRole expected)
    {
        var field = role == null ? "" : $", \"role\": \"{role}\"";
        // Ok contains a space and closing brace once, at its end, so the replacement adds the
        // field inside the object. For "back" the text then ends with "Demo.PushButtonA", "role":
        // "back" and the brace. If Ok ever gained a nested object, the field would be inserted
        // there as well.
        _f.Write("Main.json", Objects(Ok.Replace(" }", field + " }")));
        var loader = new SceneLoader(_f.Dir, new Dictionary<string, Func<Controller>> { ["Demo"] = () => new DemoController() });
        Assert.Equal(expected, loader.Load("Main").Objects["buttonA"].Role);
    }

    /// <summary>
    /// The "fr" row has no text of its own in the scene and must fall back to the English one.
    /// </summary>
    [Theory]
    [InlineData("ja", "はい")]
    [InlineData("ko", "예")]
    [InlineData("en", "Yes")]
    [InlineData("fr", "Yes")]
    public void Texts_written_in_three_languages_follow_the_language(string lang, string expected)
    {
        _f.Write("Main.json", Objects(Ok, """{ "name": "textYes", "kind": "text", "rect": [0, 0, 10, 10], "text": { "value": { "ja": "はい", "ko": "예", "en": "Yes" } } }"""));
        // The language is passed by name, which skips the optional picture check before it. It is
        // a function and not a fixed string, so the loader has to call it to learn the language.
        var loader = new SceneLoader(_f.Dir, new Dictionary<string, Func<Controller>> { ["Demo"] = () => new DemoController() }, language: () => lang);
        // Text on the loaded object is already the single chosen string; the three-language table
        // stays in the file.
        Assert.Equal(expected, loader.Load("Main").Objects["textYes"].Text);
    }

    /// <summary>
    /// A controller with array fields, for the rows and the good scene that need lists. The loader
    /// finds its members by the names used in the JSON, so renaming a field or the method here
    /// breaks the scenes that name them. The null! values only quiet the compiler: the fields are
    /// null until the loader fills them.
    /// </summary>
    public sealed class ListController : Controller
    {
        public ViewObject buttonA = null!;
        /// <summary>
        /// Must be listed in "bind", because one object name cannot be matched to an array. Its
        /// entries are object names, and each has to exist in the scene.
        /// </summary>
        public ViewObject[] buttonPanels = null!;
        /// <summary>
        /// Its strings are kept as picture ids and put to the picture check, unlike the entries of
        /// buttonPanels, which are looked up as objects. An empty list is allowed.
        /// </summary>
        public string[] panelPictures = null!;
        /// <summary>
        /// Empty because the tests only resolve it and never press a button. It must stay public
        /// and without parameters, or the loader refuses it as a handler.
        /// </summary>
        public void PushButtonA() { }
    }
}
