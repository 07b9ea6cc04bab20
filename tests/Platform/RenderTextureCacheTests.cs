using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Platform;

/// <summary>The window's texture budgets and banded uploads, against an uploader that keeps the pixels it is sent.</summary>
public sealed class RenderTextureCacheTests : IDisposable
{
    private sealed class FakeGpu : ITextureUploader
    {
        private uint _next = 1;
        public readonly Dictionary<uint, byte[]> Pixels = new();
        public readonly List<uint> Unloaded = new();
        public readonly List<(uint Id, int Top, int Rows)> Bands = new();
        public int WholeUploads;

        private Texture2D Make(int w, int h)
        {
            var t = new Texture2D { Id = _next++, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Pixels[t.Id] = new byte[w * h * 4];
            return t;
        }

        public Texture2D Upload(SKBitmap straight)
        {
            WholeUploads++;
            var t = Make(straight.Width, straight.Height);
            Marshal.Copy(straight.GetPixels(), Pixels[t.Id], 0, Pixels[t.Id].Length);
            return t;
        }

        public Texture2D CreateEmpty(int width, int height) => Make(width, height);

        public void UpdateRows(Texture2D texture, int top, int rows, IntPtr pixels)
        {
            Bands.Add((texture.Id, top, rows));
            Marshal.Copy(pixels, Pixels[texture.Id], top * texture.Width * 4, rows * texture.Width * 4);
        }

        public void Unload(Texture2D texture) => Unloaded.Add(texture.Id);
    }

    private readonly TempFolder _temp = new("textures");
    private readonly ArtLibrary _art;
    private readonly PicturePreparer _preparer;
    private readonly WaitingRasters _waiting = new();
    private readonly FakeGpu _gpu = new();
    private readonly SceneFolder _scenes = new();
    // A 100x100 canvas at scale 1: a canvas-sized picture is 40 000 bytes.
    private readonly WindowFrame _frame = new() { Box = Letterbox.Fit(100, 100, 100, 100) };

    public RenderTextureCacheTests()
    {
        _art = new ArtLibrary(Path.Combine(RenderFixture.Root(), "art"), Path.Combine(_temp.Path, "cache"));
        _preparer = new PicturePreparer(_art, 1, 0);
    }

    public void Dispose()
    {
        _preparer.Dispose();
        _waiting.Dispose();
        _scenes.Dispose();
        _art.Dispose();
        _temp.Dispose();
    }

    private static SKBitmap Noise(int w, int h, int seed)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var bytes = new byte[w * h * 4];
        new Random(seed).NextBytes(bytes);
        Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        return bmp;
    }

    private static byte[] PixelsOf(SKBitmap bmp)
    {
        var bytes = new byte[bmp.Width * bmp.Height * 4];
        Marshal.Copy(bmp.GetPixels(), bytes, 0, bytes.Length);
        return bytes;
    }

    private TextureCache Cache(float uploadBudget = 0.5f, int textureBudget = 12) =>
        new(_gpu, _frame, _preparer, _waiting) { UploadBudgetCanvases = uploadBudget, TextureBudgetCanvases = textureBudget };

    private Texture2D? Draw(TextureCache cache, string id, int w, int h, bool mustComplete = false)
    {
        _frame.Number++;
        cache.BeginFrame(mustComplete);
        var tex = cache.Picture(id, w, h);
        cache.UploadAhead();
        return tex;
    }

    [Fact]
    public void A_picture_over_the_frame_s_upload_budget_goes_up_in_bands_and_is_shown_only_once_whole()
    {
        // A tenth of the canvas a frame is 4 000 bytes: 25 rows of a 40-pixel-wide picture.
        var cache = Cache(uploadBudget: 0.1f);
        var bmp = Noise(40, 40, 7);
        var expected = PixelsOf(bmp);
        _waiting.Pictures[("flame", 40, 40)] = bmp;

        var shown = new List<Texture2D?>();
        var uploaded = new List<long>();
        for (int i = 0; i < 3; i++)
        {
            shown.Add(Draw(cache, "flame", 40, 40));
            uploaded.Add(cache.UploadedThisFrame);
        }

        Assert.Null(shown[0]);
        Assert.NotNull(shown[1]);
        Assert.Equal(shown[1]!.Value.Id, shown[2]!.Value.Id);
        Assert.Equal(new[] { (shown[1]!.Value.Id, 0, 25), (shown[1]!.Value.Id, 25, 15) }, _gpu.Bands);
        Assert.All(uploaded, b => Assert.True(b <= 4000, $"{b} bytes uploaded in one frame"));
        Assert.Equal(expected, _gpu.Pixels[shown[1]!.Value.Id]);
        Assert.Equal(0, _gpu.WholeUploads);
    }

    [Fact]
    public void A_frame_that_must_be_complete_uploads_the_picture_whole_whatever_the_budget()
    {
        var cache = Cache(uploadBudget: 0.01f);
        var bmp = Noise(40, 40, 3);
        var expected = PixelsOf(bmp);
        _waiting.Pictures[("wall", 40, 40)] = bmp;
        var tex = Draw(cache, "wall", 40, 40, mustComplete: true);
        Assert.NotNull(tex);
        Assert.Empty(_gpu.Bands);
        Assert.Equal(expected, _gpu.Pixels[tex!.Value.Id]);
    }

    [Fact]
    public void Beyond_the_texture_budget_the_least_recently_drawn_go_as_another_goes_up_and_unused_ones_go_after_their_time()
    {
        // One canvas of budget (40 000 bytes): five 50x50 pictures (10 000 bytes each) are one too many.
        var cache = Cache(textureBudget: 1);
        var ids = new Dictionary<string, uint>();
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            ids[name] = Upload(cache, name, 50, 50).Id;
            _frame.Number += TextureCache.RecentFrames;
        }
        // "a" is drawn again, so "b" is now the least recently drawn.
        Assert.Equal(ids["a"], Draw(cache, "a", 50, 50)!.Value.Id);
        _frame.Number += TextureCache.RecentFrames;
        // The budget holds while "e" goes up, not only from the next eviction on.
        ids["e"] = Upload(cache, "e", 50, 50).Id;
        Assert.Equal(new[] { ids["b"] }, _gpu.Unloaded);
        Assert.Equal(40_000, cache.PictureTextureBytes);
        cache.Evict();
        Assert.Equal(new[] { ids["b"] }, _gpu.Unloaded);

        // What is left stays while drawn now and then, and goes once not drawn for longer than its time.
        _frame.Number += TextureCache.EvictAfterFrames;
        Assert.NotNull(cache.Picture("e", 50, 50));
        _frame.Number += 1;
        cache.Evict();
        Assert.Equal(new[] { ids["a"], ids["b"], ids["c"], ids["d"] }.Order(), _gpu.Unloaded.Order());
        Assert.Equal(10_000, cache.PictureTextureBytes);
    }

    [Fact]
    public void A_view_change_lets_the_last_view_s_textures_go_as_the_new_one_s_go_up_but_not_what_was_just_drawn()
    {
        // One canvas of budget (40 000 bytes): four 50x50 pictures fill it.
        var cache = Cache(textureBudget: 1);
        var old = UploadTogether(cache, ("o1", 50, 50), ("o2", 50, 50), ("o3", 50, 50), ("o4", 50, 50));
        var inView = new HashSet<(string, int, int)> { ("n1", 50, 50), ("n2", 50, 50), ("n3", 50, 50) };
        cache.SetNeeds(inView, new HashSet<(string, int, int)>(), new Dictionary<(string, int, int), float> { [("o1", 50, 50)] = 100 });
        // "o1" lies one tap away, nearer than the rest, which the plan no longer knows; "o4" is drawn before each
        // upload (a picture the plan has not caught up with), so it is never old enough to go.
        _frame.Number += TextureCache.RecentFrames;
        var peak = 0L;
        var made = new List<uint>();
        foreach (var name in new[] { "n1", "n2", "n3" })
        {
            Assert.Equal(old[3], Draw(cache, "o4", 50, 50)!.Value.Id);
            made.Add(Upload(cache, name, 50, 50).Id);
            peak = Math.Max(peak, cache.PictureTextureBytes);
        }
        Assert.Equal(3, _gpu.Unloaded.Count);
        Assert.Equal(new[] { old[1], old[2] }.Order(), _gpu.Unloaded.Take(2).Order());
        Assert.Equal(old[0], _gpu.Unloaded[2]);
        Assert.Equal(40_000, peak);
        Assert.DoesNotContain(old[3], _gpu.Unloaded);
        Assert.All(made, id => Assert.DoesNotContain(id, _gpu.Unloaded));
    }

    // As a scene's first frame: every picture goes up in the one frame.
    private uint[] UploadTogether(TextureCache cache, params (string Id, int W, int H)[] keys)
    {
        _frame.Number++;
        cache.BeginFrame(mustComplete: true);
        var ids = new uint[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (id, w, h) = keys[i];
            _waiting.Pictures[(id, w, h)] = Noise(w, h, id.Length * 31 + w);
            ids[i] = cache.Picture(id, w, h)!.Value.Id;
        }
        cache.UploadAhead();
        return ids;
    }

    private Texture2D Upload(TextureCache cache, string id, int w, int h)
    {
        _waiting.Pictures[(id, w, h)] = Noise(w, h, id.Length * 31 + w);
        return Draw(cache, id, w, h, mustComplete: true)!.Value;
    }

    [Fact]
    public void Beyond_the_budget_the_farthest_from_view_go_first_and_nothing_in_view_goes_at_all()
    {
        // Budget one canvas (40 000 bytes); six 50x50 pictures (10 000 each) are 20 000 over.
        var cache = Cache(textureBudget: 1);
        var ids = new Dictionary<string, uint>();
        // "view" is drawn first, so it is the least recently drawn: in view, it stays all the same.
        string[] names = ["view", "ahead", "near", "far", "farther", "unknown"];
        var made = UploadTogether(cache, names.Select(n => (n, 50, 50)).ToArray());
        for (int i = 0; i < names.Length; i++) ids[names[i]] = made[i];
        cache.SetNeeds(new HashSet<(string, int, int)> { ("view", 50, 50) }, new HashSet<(string, int, int)> { ("ahead", 50, 50) },
            new Dictionary<(string, int, int), float> { [("near", 50, 50)] = 100, [("far", 50, 50)] = 1000, [("farther", 50, 50)] = 3000 });
        _frame.Number++;
        cache.Evict();
        // The one the plan does not know lies farthest of all; then by distance.
        Assert.Equal(new[] { ids["unknown"], ids["farther"] }, _gpu.Unloaded);
        Assert.Equal(40_000, cache.PictureTextureBytes);

        // Over by a whole canvas more: what is in view and ahead stays even then, the budget is exceeded rather.
        UploadTogether(cache, ("v1", 50, 50), ("v2", 50, 50), ("v3", 50, 50), ("v4", 50, 50));
        var inView = new HashSet<(string, int, int)> { ("view", 50, 50), ("v1", 50, 50), ("v2", 50, 50), ("v3", 50, 50), ("v4", 50, 50) };
        cache.SetNeeds(inView, new HashSet<(string, int, int)> { ("ahead", 50, 50) }, new Dictionary<(string, int, int), float>());
        _frame.Number++;
        cache.Evict();
        Assert.Equal(new[] { ids["unknown"], ids["farther"], ids["near"], ids["far"] }.Order(), _gpu.Unloaded.Order());
        Assert.Equal(60_000, cache.PictureTextureBytes);
    }

    [Fact]
    public void A_picture_in_view_that_is_not_ready_is_waited_for_and_drawn_not_left_out()
    {
        var engine = Walls();
        var cache = Cache(uploadBudget: 0.01f);
        _frame.Number++;
        cache.BeginFrame(mustComplete: false);
        cache.PrepareMissing(engine);
        // The wall in view, the flame's frame of the moment and the button: the walls beside it are off the canvas.
        Assert.Equal(3, cache.WaitedThisFrame);
        Assert.NotNull(cache.Picture("halves", 100, 130));
        Assert.NotNull(cache.Picture("halves", 10, 10));
        Assert.NotNull(cache.Picture("ui/disc", 10, 10));
        Assert.Equal(0, cache.MissingPicturesThisFrame);
        Assert.Empty(_gpu.Bands);
    }

    [Fact]
    public void A_frame_put_off_for_pictures_in_view_gets_them_on_their_way_and_then_shows_them_without_waiting()
    {
        var engine = Walls();
        // A tenth of a canvas a frame: the wall (52 000 bytes) goes up in bands over several frames.
        var cache = Cache(uploadBudget: 0.1f);
        int held = 0;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            _frame.Number++;
            cache.BeginFrame(mustComplete: false);
            if (!cache.HoldForMissing(engine)) break;
            Assert.True(cache.UploadedThisFrame <= 6_000, $"{cache.UploadedThisFrame} bytes uploaded in one frame");
            held++;
            Assert.True(DateTime.UtcNow < until, "the pictures in view never arrived");
            Thread.Sleep(2);
        }
        Assert.True(held >= 9, $"held {held} frames"); // 52 000 bytes at 6 000 a frame
        cache.PrepareMissing(engine);
        Assert.Equal(0, cache.WaitedThisFrame);
        foreach (var (id, w, h) in new[] { ("halves", 100, 130), ("halves", 10, 10), ("ui/disc", 10, 10) })
            Assert.NotNull(cache.Picture(id, w, h));
        Assert.NotEmpty(_gpu.Bands);
    }

    [Fact]
    public void On_a_first_start_a_frame_is_put_off_while_pictures_in_view_are_drawn_from_svg_and_then_shows_them_whole()
    {
        var engine = Walls();
        // Nothing is in the disk cache yet, and the frame never waits for a drawing.
        var cache = new TextureCache(_gpu, _frame, _preparer, _waiting) { WaitForUncached = false };
        int held = 0;
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            _frame.Number++;
            cache.BeginFrame(mustComplete: false);
            if (!cache.HoldForMissing(engine, drawingOnly: held >= TextureCache.MaxHeldFrames)) break;
            held++;
            Assert.True(DateTime.UtcNow < until, "the pictures in view were never drawn");
            Thread.Sleep(2);
        }
        Assert.True(held >= 1, "the frame was not put off for pictures being drawn");
        cache.PrepareMissing(engine);
        Assert.Equal(0, cache.WaitedThisFrame);
        foreach (var (id, w, h) in new[] { ("halves", 100, 130), ("halves", 10, 10), ("ui/disc", 10, 10) })
            Assert.NotNull(cache.Picture(id, w, h));
        Assert.Equal(0, cache.MissingPicturesThisFrame);
    }

    // Three walls side by side on a panel moved to show one (scale 0.1: a wall is 100x130 pixels, a canvas 60 000
    // bytes); on the first a flame of two frames and a button the game says turns to the second.
    private SceneEngine Walls()
    {
        _frame.Box = Letterbox.Fit(100, 150, 1000, 1500);
        _scenes.Scene("Walls", """
            { "name": "panelWalls", "kind": "panel", "rect": [0, 0, 1000, 1300], "children": [
              { "name": "wall1", "kind": "image", "rect": [0, 0, 1000, 1300], "picture": "halves", "children": [
                { "name": "flame", "kind": "image", "rect": [100, 100, 100, 100], "anim": { "frames": ["halves", "ui/disc"], "fps": 1 } },
                { "name": "buttonA", "kind": "button", "rect": [0, 1200, 100, 100], "picture": "ui/disc", "onClick": "Demo.PushButtonMove2" } ] },
              { "name": "wall2", "kind": "image", "rect": [1000, 0, 1000, 1300], "picture": "outside" },
              { "name": "wall3", "kind": "image", "rect": [2000, 0, 1000, 1000], "picture": "outside" } ] }
            """);
        var engine = _scenes.Engine();
        engine.LoadSceneNow("Walls");
        engine.Foresee("Demo.PushButtonMove2", engine.Get("panelWalls"), -1000, 0);
        engine.Frame(0.016f);
        return engine;
    }

    [Fact]
    public void What_is_in_view_stays_whole_with_an_animation_s_every_frame_and_the_next_wall_is_kept_before_the_rest()
    {
        var engine = Walls();
        // Two canvases: the wall in view with its flame and button, and the wall one tap away, fit; the third does not.
        var cache = Cache(textureBudget: 2);
        var warmer = new SceneWarmer(_preparer, _art, _frame, cache);
        var keys = new[] { ("halves", 100, 130), ("halves", 10, 10), ("ui/disc", 10, 10), ("outside", 100, 130), ("outside", 100, 100), ("stale", 100, 100) };
        var ids = new Dictionary<(string, int, int), uint>();
        var made = UploadTogether(cache, keys);
        for (int i = 0; i < keys.Length; i++) ids[keys[i]] = made[i];
        warmer.AfterFrame(engine);

        // Long after anything was drawn, over the budget: the stale picture and the third wall go, the flame's frame
        // not shown yet and the next wall stay.
        _frame.Number += TextureCache.EvictAfterFrames + 1;
        cache.Evict();
        Assert.Equal(new[] { ids[("outside", 100, 100)], ids[("stale", 100, 100)] }.Order(), _gpu.Unloaded.Order());

        // A turn to the second wall: the first one's flame is out of view now and goes first once over the budget.
        engine.Click(engine.Get("buttonA"));
        engine.Frame(0.016f);
        // Planned once the view has held still for a frame.
        warmer.AfterFrame(engine);
        warmer.AfterFrame(engine);
        Upload(cache, "outside", 100, 100);
        Upload(cache, "big", 100, 150);
        _frame.Number++;
        cache.Evict();
        Assert.Contains(ids[("ui/disc", 10, 10)], _gpu.Unloaded);
        Assert.DoesNotContain(ids[("outside", 100, 130)], _gpu.Unloaded);
    }
}
