/*
 * Checks, scene by scene, that text scaled down to the smallest allowed window keeps at least the
 * readable pixel height.
 */
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Proof;

public sealed class WindowSizeTests
{
    [Theory]
    [InlineData("TitleScene")]
    [InlineData("GameScene")]
    public void At_the_minimum_window_size_every_text_stays_readable(string scene)
    {
        var host = new WindowHost();
        var rig = new ProofRig(null, scene);
        var box = Letterbox.Fit(host.MinWidth, host.MinHeight, rig.Engine.CanvasWidth, rig.Engine.CanvasHeight);
        // Objects of other kinds count too once they carry text; the next assertion stops an empty
        // list from passing unchecked.
        var texts = rig.Engine.AllObjects.Where(o => o.Kind == ViewKind.Text || o.Text != null).ToList();
        Assert.NotEmpty(texts);
        foreach (var o in texts)
        {
            // Size 40 at scale 0.5 gives 20 px.
            float px = (o.TextStyle ?? new TextStyle()).Size * box.Scale;
            Assert.True(px >= WindowHost.ReadableTextPixels,
                $"'{o.Name}' is {px:0.0} px high in a {host.MinWidth}x{host.MinHeight} window");
        }
    }
}
