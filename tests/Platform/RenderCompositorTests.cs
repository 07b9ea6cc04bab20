/*
 * Checks what Compositor paints by reading single pixels of the RenderDemo scene. Each test builds
 * its own RenderFixture, advances the engine to the wanted moment, renders to a bitmap and
 * compares colours within a small tolerance. Positions are in units of the 200 x 300 canvas and
 * get multiplied by the scale when the picture is larger or smaller. The last test goes through
 * SnapshotHost and reads the PNG it wrote.
 */
using SkiaSharp;
using Velmora.Platform.Backends;

namespace Velmora.Tests.Platform;

public class RenderCompositorTests
{
    private static readonly SKColor Background = new(0x10, 0x20, 0x30);

    /// <summary>
    /// Colours are ARGB, and 0xFF102030 is the bare background. The right half of the picture is a
    /// blend at half alpha: red 16 / 2 = 8, green 32 / 2 = 16, blue (48 + 255) / 2 = 151.5, which
    /// gives 0xFF081098.
    /// </summary>
    public static TheoryData<string, int, int, uint> Probes => new()
    {
        { "solid fill", 35, 35, 0xFFFF0000 },
        { "rounded fill inside", 100, 40, 0xFF00FF00 },
        { "border on the edge", 100, 11, 0xFF0000FF },
        { "rounded corner left empty", 71, 11, 0xFF102030 },
        { "picture left half", 20, 100, 0xFFFF0000 },
        // Half-transparent blue over the dark background.
        { "picture right half", 80, 100, 0xFF081098 },
        { "hidden parent hides its child", 110, 90, 0xFF102030 },
        { "button picture", 40, 240, 0xFFC9A24A },
        { "outside everything", 195, 5, 0xFF102030 },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void Draws_each_shown_object_in_place(string what, int x, int y, uint argb)
    {
        using var f = new RenderFixture();
        f.Engine.Frame(0f);
        using var bmp = f.Render();
        // Every probe writes the same file name, so one picture remains after all cases.
        RenderFixture.Keep(bmp, "render-demo");
        RenderFixture.Near(new SKColor(argb), bmp.GetPixel(x, y), 4, what);
    }

    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1.0f, 0.5f)]
    [InlineData(3.0f, 1.0f)]
    public void Opacity_of_a_fading_parent_multiplies_into_its_children(float seconds, float alpha)
    {
        using var f = new RenderFixture();
        // The 1e-4 keeps rounding errors in the summed floats from adding a frame: 0.5 s must be
        // 10 frames of 0.05 s.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) f.Engine.Frame(0.05f);
        using var bmp = f.Render();
        var got = bmp.GetPixel(165, 105);
        // White over the background, red channel only: at alpha 0.25 that is 16 + 239 * 0.25 =
        // 75.75, so 76.
        int expected = (int)MathF.Round(Background.Red + (255 - Background.Red) * alpha);
        Assert.InRange(got.Red, expected - 4, expected + 4);
    }

    [Fact]
    public void Animated_objects_draw_their_current_frame()
    {
        using var f = new RenderFixture();
        f.Engine.Frame(0f);
        using (var first = f.Render()) RenderFixture.Near(new SKColor(0xFFFF0000), first.GetPixel(85, 230), 4, "frame 0");
        // 25 frames of 0.05 s move the animation on by 1.25 s.
        for (int i = 0; i < 25; i++) f.Engine.Frame(0.05f);
        using var second = f.Render();
        RenderFixture.Near(new SKColor(0xFFC9A24A), second.GetPixel(100, 230), 4, "frame 1");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Any_scale_draws_the_same_scene(float scale)
    {
        using var f = new RenderFixture();
        f.Engine.Frame(0f);
        using var bmp = f.Render(scale);
        Assert.Equal(((int)(200 * scale), (int)(300 * scale)), (bmp.Width, bmp.Height));
        // Probe points shrink with the scale and are cut to whole pixels: at 0.5, (35, 35) becomes
        // (17, 17).
        RenderFixture.Near(new SKColor(0xFFFF0000), bmp.GetPixel((int)(35 * scale), (int)(35 * scale)), 4, "solid");
        RenderFixture.Near(new SKColor(0xFF00FF00), bmp.GetPixel((int)(100 * scale), (int)(40 * scale)), 4, "rounded");
    }

    [Fact]
    public void Drawing_is_clipped_to_the_canvas()
    {
        using var f = new RenderFixture();
        f.Engine.Frame(0f);
        // The bitmap is 100 pixels wider and taller than the canvas, and is cleared to black
        // first, so anything painted outside shows up. Outside, the tolerance is 0.
        using var bmp = new SKBitmap(new SKImageInfo(300, 400, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Black);
            f.Compositor.Draw(c, f.Engine, 1f);
        }
        RenderFixture.Near(new SKColor(0xFFFFFF00), bmp.GetPixel(190, 290), 4, "inside the canvas");
        RenderFixture.Near(SKColors.Black, bmp.GetPixel(250, 290), 0, "right of the canvas");
        RenderFixture.Near(SKColors.Black, bmp.GetPixel(190, 350), 0, "below the canvas");
    }

    [Fact]
    public void Text_is_drawn_inside_its_object()
    {
        using var f = new RenderFixture();
        f.Engine.Frame(0f);
        using var bmp = f.Render();
        using var label = new SKBitmap(new SKImageInfo(180, 60));
        // Cuts out the 180 x 60 area whose top-left corner is (10, 140). Its centre is (90, 30),
        // the middle of the ranges checked below.
        using (var c = new SKCanvas(label)) c.DrawBitmap(bmp, -10, -140);
        var (minX, maxX, minY, maxY) = TextRenderTests.InkBounds(label);
        // "Hello" at 30 units, centred both ways.
        Assert.InRange((minX + maxX) / 2, 80, 100);
        Assert.InRange((minY + maxY) / 2, 22, 38);
        Assert.InRange(maxY - minY, 15, 30);
    }

    [Fact]
    public void The_snapshot_host_writes_the_current_scene_as_png()
    {
        using var f = new RenderFixture();
        var host = new SnapshotHost(f.Compositor, Path.Combine(f.TempDir, "shots"), 2f);
        string file = host.Run(f.Engine, 3f);
        Assert.Equal(Path.Combine(f.TempDir, "shots", "RenderDemo.png"), file);
        using var png = SKBitmap.Decode(file);
        Assert.Equal((400, 600), (png.Width, png.Height));
        // At scale 2 this is canvas point (165, 105), the one the opacity test reads.
        RenderFixture.Near(new SKColor(0xFFFFFFFF), png.GetPixel(330, 210), 4, "faded in after 3 s");
    }
}
