/*
 * Checks ArtLibrary, which turns SVG files into rasters of a requested pixel size and keeps them
 * in memory and in a folder on disk. Each test works on a private copy of the art, so it can edit,
 * break or add pictures. The counters Rasterised and DiskHits show whether a raster was drawn or
 * read from disk. Opening a second library on the same folders plays the part of a program
 * restart: memory starts empty while the disk cache remains.
 */
using SkiaSharp;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Platform;

public class RenderArtTests : IDisposable
{
    private readonly TempFolder _temp = new("art", create: false);

    public RenderArtTests()
    {
        // Creates the parent folders too, which is needed because the temp folder was asked for
        // with create: false.
        Directory.CreateDirectory(Path.Combine(_temp.Path, "art", "walls"));
        File.Copy(Path.Combine(RenderFixture.Root(), "art", "halves.svg"), Path.Combine(_temp.Path, "art", "walls", "halves.svg"));
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Every library made in one test shares the same art and cache folders, so files cached by one
    /// are found by the next.
    /// </summary>
    private ArtLibrary NewLibrary() => new(Path.Combine(_temp.Path, "art"), Path.Combine(_temp.Path, "cache"));

    [Theory]
    [InlineData(40, 20)]
    [InlineData(7, 90)]
    [InlineData(300, 300)]
    public void A_picture_is_stretched_to_the_exact_pixel_size(int w, int h)
    {
        using var art = NewLibrary();
        // The caller owns this bitmap and disposes it. Images from Raster are shared between
        // callers and stay with the library, so the tests leave them alone.
        using var bmp = art.RasterUnpremul("walls/halves", w, h);
        Assert.Equal((w, h), (bmp.Width, bmp.Height));
        // Opaque red fills the left half, translucent blue the right, whatever the aspect.
        RenderFixture.Near(new SKColor(255, 0, 0, 255), bmp.GetPixel(w / 4, h / 2), 2, "left");
        RenderFixture.Near(new SKColor(0, 0, 255, 128), bmp.GetPixel(w - 1 - w / 4, h / 2), 2, "right");
    }

    [Fact]
    public void Premultiplied_and_straight_rasters_agree()
    {
        using var art = NewLibrary();
        var img = art.Raster("walls/halves", 20, 20);
        Assert.Equal(SKAlphaType.Premul, img.AlphaType);
        using var premul = new SKBitmap(new SKImageInfo(20, 20, SKColorType.Rgba8888, SKAlphaType.Premul));
        img.ReadPixels(premul.Info, premul.GetPixels(), premul.RowBytes, 0, 0);
        // Premultiplied blue at half alpha stores about 128, not 255.
        uint raw = (uint)System.Runtime.InteropServices.Marshal.ReadInt32(premul.GetPixels(), (10 * 20 + 15) * 4);
        // Offset (10 * 20 + 15) * 4 = 860 is pixel (15, 10) with rows of 80 bytes. Read as a
        // little-endian integer, Rgba8888 has red in the lowest byte and blue in bits 16 to 23.
        Assert.InRange((int)((raw >> 16) & 0xFF), 126, 130);
        using var straight = art.RasterUnpremul("walls/halves", 20, 20);
        RenderFixture.Near(new SKColor(0, 0, 255, 128), straight.GetPixel(15, 10), 2, "straight");
    }

    [Fact]
    public void A_warm_start_reads_the_disk_cache_instead_of_drawing()
    {
        SKColor cold;
        // The first library is disposed before the second opens, so the second can only get the
        // pixels from disk.
        using (var first = NewLibrary())
        {
            using var b = first.RasterUnpremul("walls/halves", 64, 32);
            // At x = 50 of 64 this is the translucent half, so the comparison also shows that
            // alpha survives the trip through the cache file.
            cold = b.GetPixel(50, 10);
            Assert.Equal(1, first.Rasterised);
        }
        using var second = NewLibrary();
        using var warm = second.RasterUnpremul("walls/halves", 64, 32);
        Assert.Equal(0, second.Rasterised);
        Assert.Equal(1, second.DiskHits);
        RenderFixture.Near(cold, warm.GetPixel(50, 10), 1, "cached pixels");

        // Another size is another entry.
        using var other = second.RasterUnpremul("walls/halves", 65, 32);
        // The count was 0 after the warm read, so this 1 belongs to the 65 x 32 raster alone.
        Assert.Equal(1, second.Rasterised);
    }

    [Fact]
    public void An_edited_picture_is_drawn_again_not_served_stale()
    {
        string file = Path.Combine(_temp.Path, "art", "walls", "halves.svg");
        using (var first = NewLibrary()) first.RasterUnpremul("walls/halves", 16, 16).Dispose();
        // Both colour codes have the same length, so the file keeps its size; a cache that
        // compared only sizes would serve the old red.
        File.WriteAllText(file, File.ReadAllText(file).Replace("#ff0000", "#00ff00"));
        using var second = NewLibrary();
        using var bmp = second.RasterUnpremul("walls/halves", 16, 16);
        Assert.Equal(1, second.Rasterised);
        RenderFixture.Near(new SKColor(0, 255, 0, 255), bmp.GetPixel(2, 8), 2, "edited");
    }

    /// <summary>
    /// Ten sizes give ten files. All are dated back a day, then a second library reads the 104 x
    /// 104 one from disk, which must make it the most recently used. The limit is three times the
    /// largest file, so any three files fit and the one just used has to be among those left.
    /// </summary>
    [Fact]
    public void Pruning_keeps_the_cache_under_its_limit_and_keeps_what_was_used_last()
    {
        using (var art = NewLibrary())
            for (int size = 100; size < 110; size++) art.EnsureCached("walls/halves", size, size);
        var dir = new DirectoryInfo(Path.Combine(_temp.Path, "cache"));
        Assert.Equal(10, dir.GetFiles("*.png").Length);
        // Age every entry, then use one: it must survive the pruning.
        foreach (var f in dir.GetFiles("*.png")) f.LastWriteTimeUtc = DateTime.UtcNow.AddDays(-1);
        using var again = NewLibrary();
        again.RasterUnpremul("walls/halves", 104, 104).Dispose();
        Assert.Equal(1, again.DiskHits);
        long one = dir.GetFiles("*.png").Max(f => f.Length);
        int deleted = again.PruneCache(3 * one);
        var left = dir.GetFiles("*.png");
        Assert.True(left.Sum(f => f.Length) <= 3 * one);
        Assert.Equal(10 - left.Length, deleted);
        Assert.Contains(left, f => f.Name.EndsWith("_104x104.png"));
    }

    [Fact]
    public void Memory_cache_returns_the_same_raster()
    {
        using var art = NewLibrary();
        Assert.Same(art.Raster("walls/halves", 30, 30), art.Raster("walls/halves", 30, 30));
        Assert.Equal(1, art.Rasterised);
    }

    [Fact]
    public void Memory_rasters_stay_within_their_budget_and_the_least_recently_used_go_first()
    {
        using var art = NewLibrary();
        // Room for three of the four sizes below; each is a raster of its own.
        art.MemoryBudgetBytes = 30 * 33 * 4 * 3;
        // A raster dropped from memory may come back from its disk file without being drawn, so
        // both counters are added to see any miss in memory.
        int Made() => art.Rasterised + art.DiskHits;
        var a = art.Raster("walls/halves", 30, 30);
        art.Raster("walls/halves", 30, 31);
        art.Raster("walls/halves", 30, 32);
        Assert.Same(a, art.Raster("walls/halves", 30, 30)); // now the most recently used
        art.Raster("walls/halves", 30, 33);
        Assert.True(art.MemoryBytes <= art.MemoryBudgetBytes, $"{art.MemoryBytes} bytes kept");

        // The two sizes expected to be kept are asked for first. Asking for 30 x 31 brings it back
        // and pushes out another, so an earlier request would spoil the check.
        int made = Made();
        Assert.Same(a, art.Raster("walls/halves", 30, 30));
        art.Raster("walls/halves", 30, 32);
        Assert.Equal(made, Made());
        art.Raster("walls/halves", 30, 31); // the one that went: made again
        Assert.Equal(made + 1, Made());
        Assert.True(art.MemoryBytes <= art.MemoryBudgetBytes, $"{art.MemoryBytes} bytes kept");
    }

    [Fact]
    public void Pictures_rasterised_on_many_threads_at_once_agree()
    {
        File.Copy(Path.Combine(RenderFixture.Root(), "art", "ui", "disc.svg"), Path.Combine(_temp.Path, "art", "walls", "disc.svg"));
        using var art = NewLibrary();
        var ids = new[] { "walls/halves", "walls/disc" };
        var images = new SKImage[32];
        // Even indexes ask for the halves and odd ones for the disc, so 16 requests compete for
        // each picture.
        Parallel.For(0, images.Length, i => images[i] = art.Raster(ids[i % 2], 50, 40));
        // All requests for one picture must yield the very same object as images[0] or images[1],
        // even when they ran at the same time.
        for (int i = 2; i < images.Length; i++) Assert.Same(images[i % 2], images[i]);
        using var bmp = Pictures.ToBitmap(images[1]);
        RenderFixture.Near(new SKColor(0xC9, 0xA2, 0x4A), bmp.GetPixel(25, 20), 3, "disc centre");
    }

    [Theory]
    [InlineData("walls/nothing", null, "not found")]
    [InlineData("walls/broken", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect", "not a readable SVG")]
    [InlineData("walls/empty", "", "not a readable SVG")]
    public void A_bad_picture_is_one_clear_message_naming_id_and_file(string id, string? content, string why)
    {
        using var art = NewLibrary();
        if (content != null) File.WriteAllText(art.PathOf(id), content);
        // Exists looks only for the file: it is true for the broken and the empty picture too, and
        // the error comes from Raster. A null content means that no file is written.
        Assert.Equal(content != null, art.Exists(id));
        var e = Assert.Throws<ArtException>(() => art.Raster(id, 10, 10));
        Assert.Contains($"'{id}'", e.Message);
        Assert.Contains(art.PathOf(id), e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void A_picture_draws_from_its_own_file_alone()
    {
        // A green picture on disk and a listener on this machine: the picture links to both.
        string local = Path.Combine(_temp.Path, "outside.png");
        using (var green = new SKBitmap(4, 4)) { green.Erase(new SKColor(0, 255, 0)); using var data = green.Encode(SKEncodedImageFormat.Png, 100); File.WriteAllBytes(local, data.ToArray()); }
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint below.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int connections = 0;
        // Each connection is counted and closed at once, so a picture that does reach out fails fast.
        var accepting = Task.Run(async () =>
        {
            // The loop has no exit of its own: listener.Stop() in the finally block makes the
            // pending accept throw, and the catch ends the task quietly. The count is raised on
            // another thread, hence Interlocked.
            try { while (true) { using var c = await listener.AcceptSocketAsync(); Interlocked.Increment(ref connections); } }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException) { }
        });
        try
        {
            string remote = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
            var svg = File.ReadAllText(Path.Combine(RenderFixture.Root(), "art", "outside.svg")).Replace("LOCAL", local).Replace("REMOTE", remote);
            File.WriteAllText(Path.Combine(_temp.Path, "art", "walls", "outside.svg"), svg);
            using var art = NewLibrary();
            using var bmp = art.RasterUnpremul("walls/outside", 100, 100);

            Assert.True(connections == 0, $"the picture opened {connections} connection(s)");
            // Scans all 10000 pixels, because the linked file could show up anywhere; its pure
            // green is a colour the picture must not contain otherwise.
            for (int y = 0; y < 100; y++)
                for (int x = 0; x < 100; x++)
                    Assert.False(bmp.GetPixel(x, y) == new SKColor(0, 255, 0), $"the file on disk was drawn at ({x}, {y})");
            // What the picture holds itself still draws: its data: image and its #id.
            RenderFixture.Near(new SKColor(0, 0, 255), bmp.GetPixel(80, 80), 2, "data: image");
            RenderFixture.Near(new SKColor(255, 0, 0), bmp.GetPixel(70, 50), 2, "#id");
        }
        finally { listener.Stop(); }
    }
}
