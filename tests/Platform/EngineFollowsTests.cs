/*
 * Checks scene objects whose visibility or picture is copied from other objects through "follows"
 * and "followsPicture". Most tests write the shared Room scene, sometimes with extra objects, load
 * it in an engine, change the followed objects and compare the followers after a frame. Followers
 * are brought up to date when the scene loads and then by Frame, not by Show, Hide or SetPicture,
 * so a frame must run between a change and its check. Faulty declarations are tested on the loader
 * alone and must be refused before any scene exists.
 */
using Velmora.Platform;

namespace Velmora.Tests.Platform;

/// <summary>"follows": a picture shown exactly while the objects it names are (or, with '!', are not).</summary>
public sealed class EngineFollowsTests : IDisposable
{
    private readonly SceneFolder _f = new();
    public void Dispose() => _f.Dispose();

    // A close-up (hidden) holding the box shut and the box open, and a wall showing the open box.
    private const string Room = """
        { "name": "buttonA", "kind": "button", "rect": [0, 0, 10, 10], "onClick": "Demo.PushButtonA" },
        { "name": "imageZoom", "kind": "image", "rect": [0, 0, 1000, 1300], "visible": false, "children": [
          { "name": "imageBox", "kind": "image", "rect": [0, 0, 100, 100] },
          { "name": "imageBoxOn", "kind": "image", "rect": [0, 0, 100, 100], "visible": false } ] },
        { "name": "wall", "kind": "image", "rect": [0, 0, 1000, 1300], "children": [
          { "name": "wallBoxOpen", "kind": "image", "rect": [0, 0, 10, 10], "follows": "imageBoxOn", "taps": false },
          { "name": "wallBoxShut", "kind": "image", "rect": [0, 0, 10, 10], "follows": "!imageBoxOn", "taps": false },
          { "name": "wallBoth", "kind": "image", "rect": [0, 0, 10, 10], "follows": ["imageBoxOn", "!buttonA"], "taps": false },
          { "name": "wallDial", "kind": "image", "rect": [0, 0, 10, 10], "follows": "imageBox", "followsPicture": "buttonDial", "taps": false } ] },
        { "name": "buttonDial", "kind": "button", "rect": [0, 0, 10, 10], "picture": "panels/moon_0", "visible": false }
        """;

    /// <summary>
    /// Each row holds a label, one object to add to Room and the words its error must contain. The
    /// added object is the only fault, apart from the "driven by the code too" row, which also
    /// needs a controller binding chosen in the test by that label. Renaming the label there
    /// without the test would lose the binding.
    /// </summary>
    public static TheoryData<string, string, string[]> Faults => new()
    {
        { "misspelt name", """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1, 1], "follows": "imageBoxOnn" }""",
            new[] { "scenes/Main.json", "object 'imageW'", "field 'follows'", "no object named 'imageBoxOnn'" } },
        { "misspelt name in a list", """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1, 1], "follows": ["imageBoxOn", "!buttonQ"] }""",
            new[] { "scenes/Main.json", "object 'imageW'", "field 'follows'", "no object named 'buttonQ'" } },
        { "itself", """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1, 1], "follows": "!imageW" }""",
            new[] { "object 'imageW'", "field 'follows'", "itself" } },
        { "a chain", """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1, 1], "follows": "wallBoxOpen" }""",
            new[] { "object 'imageW'", "field 'follows'", "'wallBoxOpen' follows others itself" } },
        { "a visibility of its own", """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1, 1], "visible": false, "follows": "imageBoxOn" }""",
            new[] { "object 'imageW'", "field 'follows'", "remove 'visible'" } },
        { "not a name", """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1, 1], "follows": 3 }""",
            new[] { "object 'imageW'", "field 'follows'", "an object name" } },
        { "picture of a misspelt name", """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1, 1], "followsPicture": "buttonDail" }""",
            new[] { "scenes/Main.json", "object 'imageW'", "field 'followsPicture'", "no object named 'buttonDail'" } },
        { "picture and a picture of its own", """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1, 1], "picture": "x", "followsPicture": "buttonDial" }""",
            new[] { "object 'imageW'", "field 'followsPicture'", "no 'picture'" } },
        { "an empty list", """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1, 1], "follows": [] }""",
            new[] { "object 'imageW'", "field 'follows'", "an object name" } },
        // A follower the code also shows or hides would be overwritten every frame.
        { "driven by the code too", """{ "name": "imageW", "kind": "image", "rect": [0, 0, 1, 1], "children": [ { "name": "buttonAA", "kind": "button", "rect": [0, 0, 1, 1], "follows": "imageBoxOn" } ] }""",
            new[] { "object 'buttonAA'", "field 'follows'", "controller 'Demo' drives it too", "field 'buttonA'" } },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_faulty_follow_is_refused_naming_file_object_and_field(string fault, string extra, string[] words)
    {
        // Room is a bare run of objects without brackets, so a comma and one more object extend
        // it.
        string objects = Room + ",\n" + extra;
        // The binding ties the controller's field buttonA to the follower buttonAA, giving that
        // object two sources of visibility.
        string controller = fault == "driven by the code too"
            ? """{ "type": "Demo", "object": "Demo", "bind": { "buttonA": "buttonAA" } }"""
            : """{ "type": "Demo", "object": "Demo" }""";
        _f.Scene("Main", objects, controller);
        var ex = Assert.Throws<SceneException>(() => _f.Loader().Load("Main"));
        // Every word must occur, compared by exact characters; the label and the full message are
        // printed when one is missing.
        foreach (var w in words) Assert.True(ex.Message.Contains(w, StringComparison.Ordinal), $"{fault}: '{w}' not in: {ex.Message}");
    }

    /// <summary>
    /// Reads ActiveSelf, an object's own switch, which stays meaningful while a parent is hidden.
    /// The order is open, shut, both.
    /// </summary>
    private static (bool Open, bool Shut, bool Both) Wall(SceneEngine e) =>
        (e.Get("wallBoxOpen").ActiveSelf, e.Get("wallBoxShut").ActiveSelf, e.Get("wallBoth").ActiveSelf);

    [Fact]
    public void A_follower_takes_the_state_of_what_it_follows_before_every_drawing()
    {
        // The start-up opens the box, as a restored room does: the first frame drawn already shows it open.
        _f.Scene("Main", Room);
        // Declared before it is assigned because the OnStart lambda uses it. The lambda runs
        // during LoadSceneNow, when the engine has already been stored here.
        SceneEngine e = null!;
        e = _f.Engine(() => new DemoController { OnStart = _ => { e.Get("imageBox").Hide(); e.Get("imageBoxOn").Show(); } });
        e.LoadSceneNow("Main");
        // No frame has been asked for yet, so loading itself must apply the followers after the
        // controller's start. The third value is false because wallBoth also needs buttonA hidden,
        // and it is still shown.
        Assert.Equal((true, false, false), Wall(e));

        // The close-up's own state counts, not whether it is open: the wall mirrors a closed close-up.
        Assert.False(e.Get("imageBoxOn").Visible);

        e.Get("imageBoxOn").Hide();
        Assert.Equal((true, false, false), Wall(e)); // applied by the frame, not by the call
        e.Frame(1 / 60f);
        Assert.Equal((false, true, false), Wall(e));

        // Both conditions of wallBoth now hold, imageBoxOn shown and buttonA hidden, so the list
        // acts as an "and" and the third value turns true.
        e.Get("imageBoxOn").Show();
        e.Get("buttonA").Hide();
        e.Frame(1 / 60f);
        Assert.Equal((true, false, true), Wall(e));
    }

    [Fact]
    public void A_dial_seen_on_its_wall_shows_the_dial_as_it_is_turned_and_goes_when_the_box_opens()
    {
        _f.Scene("Main", Room);
        var e = _f.Engine();
        e.LoadSceneNow("Main");
        var dial = e.Get("wallDial");
        // wallDial takes its visibility from imageBox and its picture from buttonDial. buttonDial
        // is hidden in Room, yet its picture is still copied.
        Assert.Equal(("panels/moon_0", true), (dial.Picture, dial.ActiveSelf));
        e.Get("buttonDial").SetPicture("panels/moon_3");
        e.Frame(1 / 60f);
        Assert.Equal("panels/moon_3", dial.Picture);
        Assert.Equal("panels/moon_3", dial.DisplayPicture);
        e.Get("imageBox").Hide();
        e.Frame(1 / 60f);
        Assert.False(dial.ActiveSelf);
    }

    [Fact]
    public void A_follower_fades_in_from_the_frame_it_appears()
    {
        // The replaced text occurs once in Room: wallBoxShut has a "!" before the name and
        // wallBoth has a list. Only wallBoxOpen therefore gets a fade, lasting one second.
        _f.Scene("Main", Room.Replace("\"follows\": \"imageBoxOn\", \"taps\": false", "\"follows\": \"imageBoxOn\", \"taps\": false, \"fadeIn\": 1"));
        var e = _f.Engine();
        e.LoadSceneNow("Main");
        e.Get("imageBoxOn").Show();
        // The follower appears during this frame, so its 0.25 seconds do not count towards the
        // fade and Alpha is still 0. The next 0.5 seconds of a one-second fade give 0.5.
        e.Frame(0.25f);
        Assert.True(e.Get("wallBoxOpen").ActiveSelf);
        Assert.Equal(0f, e.Get("wallBoxOpen").Alpha);
        e.Frame(0.5f);
        Assert.Equal(0.5f, e.Get("wallBoxOpen").Alpha, 3);
    }

    [Fact]
    public void Following_allocates_nothing_per_frame()
    {
        // In a string opened with two dollar signs only double braces are filled in, so the single
        // ones stay JSON. Even numbers follow imageBoxOn and odd ones its opposite; buttonA stays
        // shown, so imageBoxOn alone decides.
        var many = string.Join(",\n", Enumerable.Range(0, 100).Select(i =>
            $$"""{ "name": "imageM{{i}}", "kind": "image", "rect": [0, 0, 1, 1], "follows": ["{{(i % 2 == 0 ? "" : "!")}}imageBoxOn", "buttonA"] }"""));
        _f.Scene("Main", Room + ",\n" + many);
        var e = _f.Engine();
        e.LoadSceneNow("Main");
        var box = e.Get("imageBoxOn");
        // Runs some frames before measuring, so that work done only the first time is not counted.
        for (int i = 0; i < 10; i++) e.Frame(1 / 60f);
        long allocated = Allocation.LeastOver(3, () =>
        {
            for (int i = 0; i < 300; i++)
            {
                // The box changes state in every frame and the dial's picture in two frames out of
                // three, so the measurement covers real changes and not only idle frames.
                box.SetActive(i % 2 == 0);
                e.Get("buttonDial").SetPicture(i % 3 == 0 ? "panels/moon_0" : "panels/moon_1");
                e.Frame(1 / 60f);
            }
        });
        Assert.Equal(0, allocated);
        // Guards against a zero that comes from doing nothing. The last i is 299, which is odd, so
        // the box ends hidden, imageM0 hidden and imageM1 shown.
        Assert.Equal(box.ActiveSelf, e.Get("imageM0").ActiveSelf);
        Assert.Equal(!box.ActiveSelf, e.Get("imageM1").ActiveSelf);
    }
}
