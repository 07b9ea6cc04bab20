using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;
using Velmora.Platform.Rendering;

namespace Velmora.PackTool;

/// <summary>
///   icons ART_DIR PICTURE OUT_DIR   PNGs at the desktop sizes, icon.ico (Windows) and icon.icns (macOS)
///   zip FOLDER ARCHIVE              the folder, under its own name, as a zip archive
/// </summary>
public static class Program
{
    /// <summary>Every size the three desktops ask for; 512 only goes into the macOS icon.</summary>
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    // icns entries that hold PNG data, by pixel size; the @2x ones share a size with a plain one.
    private static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static int Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["icons", var artDir, var picture, var outDir]: Icons(artDir, picture, outDir); return 0;
                case ["zip", var folder, var archive]: Zip(folder, archive); return 0;
                default:
                    Console.Error.WriteLine("usage: PackTool icons ART_DIR PICTURE OUT_DIR | zip FOLDER ARCHIVE");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or ArtException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("PackTool: " + e.Message);
            return 1;
        }
    }

    public static void Icons(string artDir, string picture, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var pngs = new Dictionary<int, byte[]>();
        // No disk cache: the icons are drawn from the SVG, exactly as the window draws its own.
        using (var art = new ArtLibrary(artDir))
        {
            foreach (int size in PngSizes)
            {
                var image = art.Raster(picture, size, size); // owned by the library
                using var data = image.Encode(SKEncodedImageFormat.Png, 100);
                pngs[size] = data.ToArray();
                File.WriteAllBytes(Path.Combine(outDir, $"icon-{size}.png"), pngs[size]);
            }
        }
        File.WriteAllBytes(Path.Combine(outDir, "icon.ico"), Ico(IcoSizes.Select(s => (s, pngs[s])).ToList()));
        File.WriteAllBytes(Path.Combine(outDir, "icon.icns"), Icns(IcnsEntries.Select(e => (e.Type, pngs[e.Size])).ToList()));
    }

    /// <summary>An .ico whose images are PNGs (read by Windows since Vista, and by the resource compiler).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An Apple icon family: big-endian lengths, each entry a four-letter type and a PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        int total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }

    public static void Zip(string folder, string archive)
    {
        folder = Path.GetFullPath(folder);
        if (File.Exists(archive)) File.Delete(archive);
        ZipFile.CreateFromDirectory(folder, archive, CompressionLevel.Optimal, includeBaseDirectory: true);
    }
}
