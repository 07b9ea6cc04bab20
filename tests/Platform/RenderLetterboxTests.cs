using Velmora.Platform.Rendering;

namespace Velmora.Tests.Platform;

public class RenderLetterboxTests
{
    [Theory]
    // window, canvas → offset and scale
    [InlineData(600, 900, 1000, 1500, 0, 0, 0.6f)]
    [InlineData(1280, 900, 1000, 1500, 340, 0, 0.6f)]      // bars left and right
    [InlineData(600, 1200, 1000, 1500, 0, 150, 0.6f)]      // bars above and below
    [InlineData(1921, 1080, 1000, 1500, 600, 0, 0.72f)]    // odd width: offset floored to a whole pixel
    public void Fits_the_canvas_centred_with_bars(float ww, float wh, float cw, float ch, float ox, float oy, float scale)
    {
        var lb = Letterbox.Fit(ww, wh, cw, ch);
        Assert.Equal(scale, lb.Scale, 4);
        Assert.Equal(ox, lb.OffsetX, 3);
        Assert.Equal(oy, lb.OffsetY, 3);
        Assert.True(lb.Width <= ww + 0.01f && lb.Height <= wh + 0.01f);
    }

    [Theory]
    [InlineData(1280, 900, 1f, 340, 0, 0, 0)]
    [InlineData(1280, 900, 1f, 940, 900, 1000, 1500)]
    [InlineData(1280, 900, 1f, 640, 450, 500, 750)]
    [InlineData(600, 1200, 1f, 300, 150, 500, 0)]
    // A 2x screen: the pointer still comes in window units, pictures are drawn at twice the pixels.
    [InlineData(640, 450, 2f, 320, 225, 500, 750)]
    public void Maps_window_points_to_canvas_points(float ww, float wh, float ppu, float mx, float my, float cx, float cy)
    {
        var lb = Letterbox.Fit(ww, wh, 1000, 1500, ppu);
        var (x, y) = lb.ToCanvas(mx, my);
        Assert.Equal(cx, x, 1);
        Assert.Equal(cy, y, 1);
        var (bx, by) = lb.ToWindow(x, y);
        Assert.Equal(mx, bx, 2);
        Assert.Equal(my, by, 2);
    }

    [Theory]
    [InlineData(100, 450, false)]   // in the left bar
    [InlineData(640, 450, true)]
    [InlineData(1200, 450, false)]  // in the right bar
    public void Points_in_the_bars_are_off_the_canvas(float mx, float my, bool inside)
    {
        Assert.Equal(inside, Letterbox.Fit(1280, 900, 1000, 1500).Contains(mx, my));
    }

    [Fact]
    public void High_dpi_rasterises_at_framebuffer_pixels()
    {
        var lb = Letterbox.Fit(600, 900, 1000, 1500, 2f);
        Assert.Equal(1.2f, lb.PixelScale, 4);
    }
}
