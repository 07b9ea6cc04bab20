/*
 * Tests ShareOverlay, the panel that offers to copy the share text, open the picture or close,
 * with its outside effects replaced. Open builds an overlay whose clipboard and process launcher
 * record into lists, and shows it with a small temporary file as the picture; some tests then swap
 * in delegates that fail. Actions are reached by pointer taps at the centre of a box from
 * LayoutFor, by keys through HandleKey, or by Run directly. Outcomes are read from Status, IsOpen,
 * the lists and the notice board, which Open sets to the overlay's language.
 */
using System.ComponentModel;
using Velmora.Platform;
using System.Diagnostics;
using Velmora.Platform.Backends;
using A = Velmora.Platform.Backends.ShareOverlay.ShareAction;

namespace Velmora.Tests.Platform;

public class RenderShareOverlayTests : IDisposable
{
    /// <summary>
    /// The spaces in the name make this a path that would fall apart if it were passed on as an
    /// unquoted command line; the Guid keeps parallel runs apart.
    /// </summary>
    private readonly string _png = Path.Combine(Path.GetTempPath(), "velmora share " + Guid.NewGuid().ToString("N") + ".png");
    private readonly List<string> _clipboard = new();
    private readonly List<ProcessStartInfo> _started = new();

    /// <summary>
    /// The file has to exist before Open shares it; its four bytes are no complete picture, and no
    /// test here draws them.
    /// </summary>
    public RenderShareOverlayTests() => File.WriteAllBytes(_png, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
    /// <summary>
    /// File.Delete does nothing when the file is already gone, as it is after the missing-picture
    /// test.
    /// </summary>
    public void Dispose() => File.Delete(_png);

    private readonly NoticeBoard _notices = new(() => 0, "en");

    private ShareOverlay Open(string language = "en")
    {
        _notices.Language = language;
        // StartProcess records the request and returns null, so no program runs and there is no
        // process whose exit could be watched.
        var o = new ShareOverlay
        {
            SetClipboard = _clipboard.Add,
            StartProcess = p => { _started.Add(p); return null; },
            Language = language,
            Notices = _notices,
        };
        o.Share("I escaped!", "#VelmoraRoom https://example.org/velmora", _png);
        return o;
    }

    private static (float X, float Y) Centre(ShareOverlay.Box b) => (b.X + b.W / 2, b.Y + b.H / 2);

    /// <summary>
    /// w and h must be the size the box was laid out for, since the overlay is handed only the size
    /// and not the layout.
    /// </summary>
    private static void Tap(ShareOverlay o, ShareOverlay.Box b, float w, float h)
    {
        var (x, y) = Centre(b);
        o.PointerDown(x, y, w, h);
        o.PointerUp(x, y, w, h);
    }

    [Theory]
    [InlineData(600, 900)]
    [InlineData(1920, 1080)]
    [InlineData(320, 480)]
    public void Layout_keeps_every_part_inside_the_panel_and_the_buttons_apart(float w, float h)
    {
        var l = ShareOverlay.LayoutFor(w, h);
        foreach (var b in new[] { l.Picture, l.Text, l.Status, l.Copy, l.Open, l.Close })
        {
            // The 0.01 allows for float rounding in the sums on the far edges.
            Assert.True(b.X >= l.Panel.X && b.Y >= l.Panel.Y && b.X + b.W <= l.Panel.X + l.Panel.W + 0.01f && b.Y + b.H <= l.Panel.Y + l.Panel.H + 0.01f, $"{b} inside {l.Panel}");
            Assert.True(b.W > 0 && b.H > 0);
        }
        Assert.True(l.Panel.X >= 0 && l.Panel.Y >= 0 && l.Panel.X + l.Panel.W <= w && l.Panel.Y + l.Panel.H <= h);
        // The buttons need a real gap from left to right, while the picture, the text and the Copy
        // button below may touch.
        Assert.True(l.Copy.X + l.Copy.W < l.Open.X && l.Open.X + l.Open.W < l.Close.X);
        Assert.True(l.Picture.Y + l.Picture.H <= l.Text.Y && l.Text.Y + l.Text.H <= l.Copy.Y);
    }

    [Fact]
    public void Copy_text_puts_the_text_and_the_links_on_the_clipboard()
    {
        var o = Open();
        Tap(o, ShareOverlay.LayoutFor(600, 900).Copy, 600, 900);
        Assert.Equal(new[] { "I escaped!\n#VelmoraRoom https://example.org/velmora" }, _clipboard);
        Assert.True(o.IsOpen);
        Assert.Equal("Text copied.", o.Status);
        Assert.Null(_notices.Current); // success needs no notice
    }

    [Fact]
    public void Open_picture_starts_the_viewer_without_a_shell_with_the_path_as_one_argument()
    {
        var o = Open();
        Tap(o, ShareOverlay.LayoutFor(600, 900).Open, 600, 900);
        var psi = Assert.Single(_started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { Path.GetFullPath(_png) }, psi.ArgumentList);
        // The launcher differs by platform, so any of the three names passes.
        Assert.Contains(psi.FileName, new[] { "xdg-open", "open", "explorer" });
    }

    /// <summary>
    /// Process.Start throws the first type when the program cannot be started and the second when
    /// no file name is given; Run must let neither escape.
    /// </summary>
    public static TheoryData<Exception> LaunchFailures => new()
    {
        new Win32Exception(2, "No such file or directory"),
        new InvalidOperationException("no file name"),
    };

    [Theory]
    [MemberData(nameof(LaunchFailures))]
    public void A_viewer_that_cannot_start_is_reported_with_where_the_picture_is(Exception failure)
    {
        var o = Open();
        o.StartProcess = _ => throw failure;
        o.Run(A.OpenPicture);
        Assert.True(o.IsOpen);
        Assert.Equal("Cannot open a picture viewer.", o.Status);
        Assert.Equal(("Cannot open a picture viewer: the picture is at\n" + Path.GetFullPath(_png), true), _notices.Current);
    }

    [Fact]
    public void An_opener_that_starts_but_finds_no_viewer_is_reported_when_it_exits()
    {
        var o = Open("ko");
        // xdg-open without a viewer for the picture exits with 3 or 4.
        o.StartProcess = _ => Process.Start(new ProcessStartInfo("sh", ["-c", "exit 3"]) { UseShellExecute = false });
        o.Run(A.OpenPicture);
        // The exit may come after Run has returned, so the notice is awaited for up to 10 seconds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (_notices.Current == null && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal(("이미지 뷰어를 열 수 없습니다. 이미지 위치:\n" + Path.GetFullPath(_png), true), _notices.Current);
        // Status is not polled for: the test relies on it being set by the time the notice is
        // visible.
        Assert.Equal("이미지 뷰어를 열 수 없습니다.", o.Status);
    }

    /// <summary>
    /// Each row holds the language, the labels in the order of ShareOverlay.Buttons, and the status
    /// expected after copying.
    /// </summary>
    public static TheoryData<string, string[], string> Languages => new()
    {
        { "ja", ["テキストをコピー", "画像を開く", "閉じる"], "テキストをコピーしました。" },
        { "ko", ["텍스트 복사", "이미지 열기", "닫기"], "텍스트를 복사했습니다." },
        { "en", ["Copy text", "Open picture", "Close"], "Text copied." },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_panel_speaks_the_games_language(string language, string[] labels, string copied)
    {
        var o = Open(language);
        Assert.Equal(labels, ShareOverlay.Buttons.Select(b => b.Label.For(o.Language)));
        o.Run(A.CopyText);
        Assert.Equal(copied, o.Status);
    }

    [Fact]
    public void While_open_it_takes_the_keys_and_hands_them_back_when_closed()
    {
        var o = Open();
        // The game's own keys stop at the panel: nothing turns or taps behind it.
        foreach (var key in new[] { "Left", "Right", "Up", "Down", "Space", "Q" }) Assert.True(o.HandleKey(key), key);
        // What acts on the window, not the game, passes.
        foreach (var key in new[] { "M", "F11", "F12" }) Assert.False(o.HandleKey(key), key);

        // The arrows move over the buttons (Left from none lands on the last), as Tab does, wrapping.
        Assert.Equal(A.CopyText, o.Focus);
        var seen = new List<A>();
        for (int i = 0; i < 3; i++) { o.HandleKey("Tab"); seen.Add(o.Focus); }
        Assert.Equal(new[] { A.OpenPicture, A.Close, A.CopyText }, seen);
        o.HandleKey("Shift+Tab");
        Assert.Equal(A.Close, o.Focus);
        // Tab wraps from Close to CopyText, so the Enter that follows copies and leaves the panel
        // open.
        o.HandleKey("Tab");
        Assert.True(o.HandleKey("Enter"));
        Assert.Single(_clipboard);
        Assert.True(o.IsOpen);

        Assert.True(o.HandleKey("Escape"));
        Assert.False(o.IsOpen);
        foreach (var key in new[] { "Escape", "Tab", "Enter", "Left", "Right" }) Assert.False(o.HandleKey(key), key + " after closing");

        // Opened again, it starts with no button in focus; Enter first picks one rather than running it.
        o.Share("again", "", _png);
        Assert.Equal(A.None, o.Focus);
        o.HandleKey("Enter");
        Assert.Equal(A.CopyText, o.Focus);
        // Still the one entry from before the panel was closed: this Enter only moved the focus.
        Assert.Single(_clipboard);
    }

    [Fact]
    public void A_missing_picture_is_reported_not_opened()
    {
        var o = Open();
        // Deleted after Share, so the file has to be looked for when the action runs, not only
        // when the panel opens.
        File.Delete(_png);
        o.Run(A.OpenPicture);
        Assert.Empty(_started);
        Assert.Contains("missing", o.Status);
    }

    [Fact]
    public void A_clipboard_failure_is_reported_in_the_overlay()
    {
        var o = Open();
        // The exception must not escape Run; its message has to reach Status.
        o.SetClipboard = _ => throw new InvalidOperationException("no clipboard owner");
        o.Run(A.CopyText);
        Assert.Contains("no clipboard owner", o.Status);
    }

    [Fact]
    public void Close_hides_it_and_a_press_released_elsewhere_does_nothing()
    {
        var o = Open();
        var l = ShareOverlay.LayoutFor(600, 900);
        var (cx, cy) = Centre(l.Close);
        var (px, py) = Centre(l.Copy);
        // Pressed on Copy and released on Close: neither acts, because a tap counts only when both
        // ends fall on the same button.
        o.PointerDown(px, py, 600, 900);
        o.PointerUp(cx, cy, 600, 900);
        Assert.True(o.IsOpen);
        Assert.Empty(_clipboard);
        Tap(o, l.Close, 600, 900);
        Assert.False(o.IsOpen);
    }

    [Fact]
    public void Taps_outside_the_buttons_hit_nothing()
    {
        var l = ShareOverlay.LayoutFor(600, 900);
        var o = Open();
        // The picture lies inside the panel yet is no button, so being within the panel is not
        // enough for a hit.
        Assert.Equal(A.None, o.ButtonAt(Centre(l.Picture).X, Centre(l.Picture).Y, 600, 900));
        Assert.Equal(A.None, o.ButtonAt(2, 2, 600, 900));
        Assert.Equal(A.Close, o.ButtonAt(Centre(l.Close).X, Centre(l.Close).Y, 600, 900));
    }
}
