using System.ComponentModel;
using System.Diagnostics;
using Velmora.Platform.Backends;
using A = Velmora.Platform.Backends.ShareOverlay.ShareAction;

namespace Velmora.Tests.Platform;

public class RenderShareOverlayTests : IDisposable
{
    private readonly string _png = Path.Combine(Path.GetTempPath(), "velmora share " + Guid.NewGuid().ToString("N") + ".png");
    private readonly List<string> _clipboard = new();
    private readonly List<ProcessStartInfo> _started = new();

    public RenderShareOverlayTests() => File.WriteAllBytes(_png, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
    public void Dispose() => File.Delete(_png);

    private ShareOverlay Open()
    {
        var o = new ShareOverlay
        {
            SetClipboard = _clipboard.Add,
            StartProcess = p => { _started.Add(p); return null; },
        };
        o.Share("I escaped!", "#VelmoraRoom https://example.org/velmora", _png);
        return o;
    }

    private static (float X, float Y) Centre(ShareOverlay.Box b) => (b.X + b.W / 2, b.Y + b.H / 2);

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
            Assert.True(b.X >= l.Panel.X && b.Y >= l.Panel.Y && b.X + b.W <= l.Panel.X + l.Panel.W + 0.01f && b.Y + b.H <= l.Panel.Y + l.Panel.H + 0.01f, $"{b} inside {l.Panel}");
            Assert.True(b.W > 0 && b.H > 0);
        }
        Assert.True(l.Panel.X >= 0 && l.Panel.Y >= 0 && l.Panel.X + l.Panel.W <= w && l.Panel.Y + l.Panel.H <= h);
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
    }

    [Fact]
    public void Open_picture_starts_the_viewer_without_a_shell_with_the_path_as_one_argument()
    {
        var o = Open();
        Tap(o, ShareOverlay.LayoutFor(600, 900).Open, 600, 900);
        var psi = Assert.Single(_started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { Path.GetFullPath(_png) }, psi.ArgumentList);
        Assert.Contains(psi.FileName, new[] { "xdg-open", "open", "explorer" });
    }

    public static TheoryData<Exception> LaunchFailures => new()
    {
        new Win32Exception(2, "No such file or directory"),
        new InvalidOperationException("no file name"),
    };

    [Theory]
    [MemberData(nameof(LaunchFailures))]
    public void A_viewer_that_cannot_start_is_reported_in_the_overlay(Exception failure)
    {
        var o = Open();
        o.StartProcess = _ => throw failure;
        o.Run(A.OpenPicture);
        Assert.True(o.IsOpen);
        Assert.Contains("Could not open the picture", o.Status);
        Assert.Contains(failure.Message, o.Status);
    }

    [Fact]
    public void A_missing_picture_is_reported_not_opened()
    {
        var o = Open();
        File.Delete(_png);
        o.Run(A.OpenPicture);
        Assert.Empty(_started);
        Assert.Contains("missing", o.Status);
    }

    [Fact]
    public void A_clipboard_failure_is_reported_in_the_overlay()
    {
        var o = Open();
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
        Assert.Equal(A.None, o.ButtonAt(Centre(l.Picture).X, Centre(l.Picture).Y, 600, 900));
        Assert.Equal(A.None, o.ButtonAt(2, 2, 600, 900));
        Assert.Equal(A.Close, o.ButtonAt(Centre(l.Close).X, Centre(l.Close).Y, 600, 900));
    }
}
