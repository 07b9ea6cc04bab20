/*
 * Checks that keyboard keys tap buttons by the role the scene gives them, not by name, picture or
 * handler. The scene mixes look-alike buttons without a role, which run PushButtonA, with plainly
 * named ones that have a role. Each case attaches a KeyboardNavigator, loads the scene, presses a
 * key and compares what the DemoController recorded.
 */
using Velmora.Platform;
using Velmora.Platform.Input;

namespace Velmora.Tests.Platform;

public sealed class KeyboardRoleTests : IDisposable
{
    private readonly SceneFolder _f = new();
    public void Dispose() => _f.Dispose();

    // Names, pictures and handlers that look like arrows and ways out, and the buttons the scene marks as them.
    private const string Objects = """
        { "name": "buttonStageLeft", "kind": "button", "picture": "ui/arrow_left", "rect": [0, 0, 100, 100], "onClick": "Demo.PushButtonA" },
        { "name": "buttonStageRight", "kind": "button", "picture": "ui/arrow_right", "rect": [100, 0, 100, 100], "onClick": "Demo.PushButtonA" },
        { "name": "buttonA", "kind": "button", "picture": "ui/back", "rect": [200, 0, 100, 100], "onClick": "Demo.PushButtonA" },
        { "name": "buttonWest", "kind": "button", "role": "turn-left", "rect": [0, 200, 100, 100], "onClick": "Demo.PushButtonB" },
        { "name": "buttonEast", "kind": "button", "role": "turn-right", "rect": [100, 200, 100, 100], "onClick": "Demo.PushButtonOpen" },
        { "name": "buttonDone", "kind": "button", "role": "back", "rect": [200, 200, 100, 100], "onClick": "Demo.Tick" },
        { "name": "buttonMenu", "kind": "button", "picture": "ui/menu", "rect": [300, 0, 100, 100], "onClick": "Demo.PushButtonA" },
        { "name": "buttonOptions", "kind": "button", "role": "menu", "rect": [300, 200, 100, 100], "onClick": "Demo.PushButtonB" }
        """;

    [Theory]
    [InlineData("Left", "B")]
    [InlineData("Right", "open")]
    [InlineData("Escape", "tick")]
    [InlineData(KeyboardNavigator.MenuKey, "B")]
    public void A_key_taps_the_button_of_its_role_whatever_the_others_are_called(string key, string ran)
    {
        _f.Scene("Keys", Objects);
        var e = _f.Engine(() => new DemoController());
        // The navigator is attached before the scene is loaded, so it has to find the buttons of a
        // scene that arrives later.
        KeyboardNavigator.For(e);
        e.LoadSceneNow("Keys");
        e.PressKey(key);
        e.Frame(1f / 60f);
        e.Frame(1f / 60f); // the key's tap lands in the frame after it
        var demo = e.FindController<DemoController>()!;
        var log = demo.Log.Where(l => l != "start").ToList();
        // PushButtonOpen sets doorOpen and logs nothing, so this case checks the flag together
        // with an empty log; a look-alike button being tapped would have left an "A".
        if (ran == "open") Assert.True(demo.doorOpen && log.Count == 0, string.Join(",", log));
        else Assert.Equal(new[] { ran }, log);
    }
}
