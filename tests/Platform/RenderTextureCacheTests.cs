using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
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
    public void Beyond_the_texture_budget_the_least_recently_drawn_go_and_unused_ones_go_after_their_time()
    {
        // One canvas of budget (40 000 bytes): five 50x50 pictures (10 000 bytes each) are one too many.
        var cache = Cache(textureBudget: 1);
        var ids = new Dictionary<string, uint>();
        foreach (var name in new[] { "a", "b", "c", "d", "e" })
        {
            _waiting.Pictures[(name, 50, 50)] = Noise(50, 50, name[0]);
            ids[name] = Draw(cache, name, 50, 50, mustComplete: true)!.Value.Id;
        }
        // "a" is drawn again, so "b" is now the least recently drawn.
        Assert.Equal(ids["a"], Draw(cache, "a", 50, 50)!.Value.Id);
        cache.Evict();
        Assert.Equal(new[] { ids["b"] }, _gpu.Unloaded);
        Assert.Equal(40_000, cache.PictureTextureBytes);

        // What is left stays while drawn now and then, and goes once not drawn for longer than its time.
        _frame.Number += TextureCache.EvictAfterFrames;
        Assert.NotNull(cache.Picture("e", 50, 50));
        _frame.Number += 1;
        cache.Evict();
        Assert.Equal(new[] { ids["a"], ids["b"], ids["c"], ids["d"] }.Order(), _gpu.Unloaded.Order());
        Assert.Equal(10_000, cache.PictureTextureBytes);
    }
}
