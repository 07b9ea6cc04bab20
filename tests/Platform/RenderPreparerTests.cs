/*
 * Exercises PicturePreparer against an ArtLibrary that reads the fixture's art and writes its
 * cache into a temporary folder. Each test builds its own preparer and asks for pictures directly
 * or through SetPlan, and most then poll, because the work finishes at no fixed moment. Pixels
 * come out through TryTake, TryTakeShown or Take and are disposed by the test that received them,
 * while ReadyCount and ReadyBytes tell what the preparer still holds. Each preparer is declared
 * with using, so it is gone before Dispose ends the library it draws from.
 */
using SkiaSharp;
using Velmora.Platform.Rendering;
using Key = Velmora.Platform.Rendering.PicturePreparer.Key;

namespace Velmora.Tests.Platform;

public class RenderPreparerTests : IDisposable
{
    private readonly TempFolder _temp = new("prepare");
    private readonly ArtLibrary _art;

    public RenderPreparerTests()
    {
        _art = new ArtLibrary(Path.Combine(RenderFixture.Root(), "art"), Path.Combine(_temp.Path, "cache"));
    }

    public void Dispose()
    {
        // The library's cache lies inside the temp folder, so the library is disposed first.
        _art.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Polls every 5 ms for at most 20 seconds. The condition is tested before the clock, so one
    /// that already holds returns at once; done may run many times.
    /// </summary>
    private static bool Eventually(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>
    /// A null bitmap can be a finished result: TryTake returning true ends the wait, and the error
    /// then says why there are no pixels. The locals are needed because a lambda cannot capture an
    /// out parameter.
    /// </summary>
    private static SKBitmap? Await(PicturePreparer p, Key key, out string? error)
    {
        SKBitmap? bmp = null;
        string? err = null;
        Assert.True(Eventually(() => p.TryTake(key, out bmp, out err)), $"{key} never became ready");
        error = err;
        return bmp;
    }

    [Fact]
    public void A_picture_asked_for_is_not_made_on_the_asking_thread_and_arrives_with_the_right_pixels()
    {
        using var p = new PicturePreparer(_art, 2, 0);
        var key = new Key("halves", 40, 20);
        Assert.False(p.TryTake(key, out var none, out _));
        Assert.Null(none);
        using var bmp = Await(p, key, out var error);
        Assert.Null(error);
        Assert.Equal((40, 20), (bmp!.Width, bmp.Height));
        Assert.Equal(SKAlphaType.Unpremul, bmp.AlphaType);
        RenderFixture.Near(new SKColor(255, 0, 0, 255), bmp.GetPixel(10, 10), 2, "left");
        // Straight alpha keeps blue at 255 beside alpha 128; premultiplied data under an Unpremul
        // label would read about 128 blue.
        RenderFixture.Near(new SKColor(0, 0, 255, 128), bmp.GetPixel(30, 10), 2, "right");
    }

    [Fact]
    public void The_idle_hook_runs_once_every_planned_picture_is_in_the_disk_cache()
    {
        // The window hands the drawing's memory back from this hook: run before the last picture, it would return too little.
        string cache = Path.Combine(_temp.Path, "cache");
        int onDisk = -1;
        // CompareExchange stores the count only while onDisk is still -1, so the hook's first run
        // is the one judged and a later run cannot mask one that came too early.
        using var p = new PicturePreparer(_art, 2, 0) { WhenIdle = () => Interlocked.CompareExchange(ref onDisk, Directory.GetFiles(cache, "*.png").Length, -1) };
        var plan = new List<Key> { new("halves", 30, 30), new("ui/disc", 30, 30), new("halves", 12, 40), new("ui/disc", 40, 12) };
        p.SetPlan(plan);
        Assert.True(Eventually(() => Volatile.Read(ref onDisk) >= 0), "the idle hook never ran");
        Assert.Equal(plan.Count, onDisk);
    }

    [Fact]
    public void The_plan_is_held_decoded_up_to_the_budget_and_the_rest_only_on_disk()
    {
        // A 20x20 picture is 1600 bytes: the budget holds the first two of the five.
        using var p = new PicturePreparer(_art, 1, 2 * 1600);
        // Each key covers 400 pixels (20x20, 10x40, 40x10, 16x25), so whichever is held costs the
        // same 1600 bytes.
        var plan = new List<Key> { new("halves", 20, 20), new("ui/disc", 20, 20), new("halves", 10, 40), new("ui/disc", 40, 10), new("halves", 16, 25) };
        p.SetPlan(plan);
        string cache = Path.Combine(_temp.Path, "cache");
        // Existence is tested first because GetFiles throws for a folder that is not there yet.
        Assert.True(Eventually(() => Directory.Exists(cache) && Directory.GetFiles(cache, "*.png").Length == plan.Count), "not all planned pictures reached the disk cache");
        Assert.Equal(2, p.ReadyCount);
        Assert.Equal(2 * 1600, p.ReadyBytes);
        // The first two, in plan order, are the ones held.
        Assert.True(p.TryTake(plan[0], out var first, out _));
        Assert.True(p.TryTake(plan[1], out var second, out _));
        first!.Dispose();
        second!.Dispose();
        // Taking them made room: the next in the plan is held now.
        Assert.True(Eventually(() => p.ReadyCount == 2));
        Assert.True(p.TryTake(plan[2], out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void Pictures_shown_now_are_held_whatever_the_budget_and_offered_for_upload_ahead()
    {
        using var p = new PicturePreparer(_art, 1, 0);
        var shown = new Key("halves", 30, 30);
        var later = new Key("ui/disc", 30, 30);
        // With a budget of zero, only shownCount lets pixels be held: the first key counts as
        // shown, the second does not.
        p.SetPlan(new[] { shown, later }, shownCount: 1);
        SKBitmap? bmp = null;
        Key key = default;
        Assert.True(Eventually(() => p.TryTakeShown(out key, out bmp)));
        using (bmp) Assert.Equal(shown, key);
        Assert.False(p.TryTakeShown(out _, out _));
        Assert.Equal(0, p.ReadyCount);
    }

    [Fact]
    public void A_missing_picture_is_reported_with_its_name_and_blocking_take_makes_it_on_the_spot()
    {
        using var p = new PicturePreparer(_art, 1, 0);
        Assert.Null(Await(p, new Key("no/such", 10, 10), out var error));
        Assert.Contains("no/such", error);
        using var made = p.Take(new Key("halves", 12, 12), out var none);
        Assert.Null(none);
        Assert.Equal((12, 12), (made!.Width, made.Height));
    }

    [Fact]
    public void A_new_plan_lets_go_of_pixels_it_no_longer_wants()
    {
        // 1 << 20 is 1 MiB, far above the 3200 bytes of both pictures, so the budget cannot be
        // what drops one.
        using var p = new PicturePreparer(_art, 1, 1 << 20);
        p.SetPlan(new[] { new Key("halves", 20, 20), new Key("ui/disc", 20, 20) });
        Assert.True(Eventually(() => p.ReadyCount == 2));
        p.SetPlan(new[] { new Key("ui/disc", 20, 20) });
        // Checked without polling: SetPlan has to drop the unwanted pixels before it returns.
        Assert.Equal(1, p.ReadyCount);
        Assert.Equal(1600, p.ReadyBytes);
    }
}
