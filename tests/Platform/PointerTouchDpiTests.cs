using Velmora.Platform.Input;
using Velmora.Platform.Rendering;
using Velmora.Tests.Proof;

namespace Velmora.Tests.Platform;

/// <summary>Touches and scaled desktops: where a finger or the pointer lands on the canvas, and what is left on screen after.</summary>
public sealed class PointerTouchDpiTests
{
    // Each step: 'm' the pointer polled at (x, y), 'd'/'u' a button edge there; then whether the hand cursor may show.
    [Theory]
    [InlineData("mouse click", "m100,100 m140,120 d140,120 u140,120 m140,120", true)]
    [InlineData("mouse drag", "m100,100 d100,100 m160,100 u200,100 m200,100", true)]
    [InlineData("touch", "m100,100 d500,700 u500,700 m500,700", false)]
    [InlineData("touch, then the same spot again", "m100,100 d500,700 u500,700 m500,700 d500,700 u500,700 m500,700", false)]
    [InlineData("touch with a slide", "m100,100 d500,700 m540,760 u580,800 m580,800", false)]
    [InlineData("touch, then the mouse moves", "m100,100 d500,700 u500,700 m500,700 m504,700", true)]
    [InlineData("touch, then a jitter under a pixel", "m100,100 d500,700 u500,700 m501,700", false)]
    [InlineData("touch, then a mouse click elsewhere after moving", "d500,700 m100,100 u100,100 m300,300 d300,300 u300,300", true)]
    public void A_touch_leaves_no_hover_cursor_until_a_mouse_moves(string what, string steps, bool hoverShown)
    {
        var guard = new TouchGuard();
        foreach (var step in steps.Split(' '))
        {
            var xy = step[1..].Split(',').Select(float.Parse).ToArray();
            switch (step[0])
            {
                case 'm': guard.Seen(xy[0], xy[1]); break;
                case 'd': guard.Edge(true, xy[0], xy[1]); break;
                case 'u': guard.Edge(false, xy[0], xy[1]); break;
            }
        }
        Assert.True(hoverShown == guard.HoverShown, what);
    }

    // X11 and Windows report the pointer in framebuffer pixels; raylib's screen size is in the desktop's scaled units.
    [Theory]
    [InlineData(600, 900, 1f)]
    [InlineData(600, 900, 2f)]
    [InlineData(1600, 900, 2f)]   // bars left and right
    [InlineData(601, 1301, 1.5f)] // bars above and below, an odd size at a fractional scale
    public void On_a_scaled_desktop_a_touch_at_a_buttons_centre_lands_on_that_button(int w, int h, float dpi)
    {
        int rw = (int)MathF.Round(w * dpi), rh = (int)MathF.Round(h * dpi);
        var rig = new ProofRig(null, "GameScene");
        var keys = KeyboardNavigator.For(rig.Engine);
        rig.Run(5.5);
        var box = Letterbox.ForWindow(w, h, rw, rh, rig.Engine.CanvasWidth, rig.Engine.CanvasHeight);
        var (sx, sy) = Letterbox.PointerScale(w, h, rw, rh);
        Assert.Equal(1 / dpi, sx, 2);
        // Exact at whole scales; at 1.5 the framebuffer's rounding to whole pixels leaves under one physical pixel.
        float tolerance = dpi == MathF.Floor(dpi) ? 0.01f : 1f / box.PixelScale;
        var buttons = keys.Reachable().ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var (x, y) = b.CanvasPosition;
            // Where the finger touches, in the pixels the window system reports...
            var (wx, wy) = box.ToWindow(x + b.Width / 2, y + b.Height / 2);
            float px = wx * dpi, py = wy * dpi;
            // ...and back, as the window maps it.
            var (cx, cy) = box.ToCanvas(px * sx, py * sy);
            Assert.Equal(x + b.Width / 2, cx, tolerance);
            Assert.Equal(y + b.Height / 2, cy, tolerance);
            Assert.Same(b, rig.Engine.HoverTarget(cx, cy));
        }
        // A touch is a press and a release at its point: the menu opens as with the mouse.
        var menu = rig.Engine.Get("buttonMenu");
        var (mx, my) = menu.CanvasPosition;
        var (tx, ty) = box.ToWindow(mx + menu.Width / 2, my + menu.Height / 2);
        var (kx, ky) = box.ToCanvas(tx * dpi * sx, ty * dpi * sy);
        rig.Engine.PointerDown(kx, ky);
        rig.Engine.PointerUp(kx, ky);
        rig.Run(0.3);
        Assert.True(rig.Engine.Get("imageMenu").Visible);
    }

    [Fact]
    public void On_a_2x_desktop_pictures_and_text_are_rasterised_at_twice_the_pixels()
    {
        var one = Letterbox.ForWindow(600, 900, 600, 900, 1000, 1500);
        var two = Letterbox.ForWindow(600, 900, 1200, 1800, 1000, 1500);
        Assert.Equal(one.Scale, two.Scale);
        Assert.Equal(2 * one.PixelScale, two.PixelScale, 4);
        // The mountain picture of wall 1, 250 x 190 canvas units.
        var a = Compositor.PixelRect(60, 120, 250, 190, one.PixelScale);
        var b = Compositor.PixelRect(60, 120, 250, 190, two.PixelScale);
        Assert.Equal((150, 114), (a.Width, a.Height));
        Assert.Equal((300, 228), (b.Width, b.Height));
        // A render size that counts the scale twice over is not believed past the desktop's own scale.
        Assert.Equal(2f, Letterbox.ForWindow(600, 900, 2400, 3600, 1000, 1500, screenScale: 2f).PixelsPerUnit);
        Assert.Equal(2f, Letterbox.ForWindow(600, 900, 1200, 1800, 1000, 1500, screenScale: 2f).PixelsPerUnit);
        // Bars stay whole physical pixels.
        var wide = Letterbox.ForWindow(1601, 900, 3202, 1800, 1000, 1500);
        Assert.Equal(MathF.Round(wide.OffsetX * 2), wide.OffsetX * 2);
    }
}
