using System.Buffers.Binary;
using System.Reflection.PortableExecutable;

namespace Velmora.Tests.Package;

/// <summary>What a binary is built for, read from its headers (the packages for other systems cannot run here).</summary>
internal static class Binaries
{
    public const ushort ElfX64 = 0x3E;
    public const ushort PeAmd64 = 0x8664;
    public const uint MachOX64 = 0x01000007, MachOArm64 = 0x0100000C;

    public static bool IsElf(byte[] b, ushort machine) =>
        b.Length > 20 && b[0] == 0x7F && b[1] == 'E' && b[2] == 'L' && b[3] == 'F' && b[4] == 2 // 64-bit
        && BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(18)) == machine;

    public static bool IsPe(byte[] b, ushort machine)
    {
        using var pe = new PEReader(new MemoryStream(b));
        return (ushort)pe.PEHeaders.CoffHeader.Machine == machine;
    }

    /// <summary>Thin Mach-O of that CPU, or a universal binary holding it.</summary>
    public static bool IsMachO(byte[] b, uint cpu)
    {
        if (b.Length < 8) return false;
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(b);
        if (magic == 0xFEEDFACF) return BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)) == cpu;
        if (BinaryPrimitives.ReadUInt32BigEndian(b) == 0xCAFEBABE)
        {
            uint n = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(4));
            for (int i = 0; i < n; i++)
                if (BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(8 + 20 * i)) == cpu) return true;
        }
        return false;
    }

    /// <summary>Compiled ahead of time (ReadyToRun): the managed image carries native code beside its IL.</summary>
    public static bool IsReadyToRun(byte[] b)
    {
        using var pe = new PEReader(new MemoryStream(b));
        return pe.PEHeaders.CorHeader is { } cor && cor.ManagedNativeHeaderDirectory.Size > 0;
    }

    public static Subsystem PeSubsystem(byte[] b)
    {
        using var pe = new PEReader(new MemoryStream(b));
        return pe.PEHeaders.PEHeader!.Subsystem;
    }

    /// <summary>The pixel sizes listed by the executable's first icon group (RT_GROUP_ICON), empty if none.</summary>
    public static List<int> PeIconSizes(byte[] b)
    {
        using var pe = new PEReader(new MemoryStream(b));
        var dir = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        if (dir.Size == 0) return [];
        var section = pe.GetSectionData(dir.RelativeVirtualAddress).GetContent().ToArray();
        // Type, name and language levels; entries point into the same section, high bit for a subdirectory.
        int names = Find(section, 0, 14);
        if (names == 0) return [];
        int languages = First(section, names & 0x7FFFFFFF);
        int data = First(section, languages & 0x7FFFFFFF);
        int rva = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(data));
        var group = pe.GetSectionData(rva).GetContent().ToArray();
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++) sizes.Add(group[6 + 14 * i] == 0 ? 256 : group[6 + 14 * i]);
        return sizes;

        static int Find(byte[] s, int at, int id)
        {
            int named = BinaryPrimitives.ReadUInt16LittleEndian(s.AsSpan(at + 12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(s.AsSpan(at + 14));
            for (int i = 0; i < named + ids; i++)
            {
                int e = at + 16 + 8 * i;
                if (BinaryPrimitives.ReadInt32LittleEndian(s.AsSpan(e)) == id) return BinaryPrimitives.ReadInt32LittleEndian(s.AsSpan(e + 4));
            }
            return 0; // the root directory is at 0, so no entry points there
        }

        static int First(byte[] s, int at) => BinaryPrimitives.ReadInt32LittleEndian(s.AsSpan(at + 20));
    }

    /// <summary>An Apple icon family's entries: type and the size of the PNG it holds.</summary>
    public static List<(string Type, int Width, int Height)> IcnsEntries(byte[] b)
    {
        var list = new List<(string, int, int)>();
        if (b.Length < 8 || System.Text.Encoding.ASCII.GetString(b, 0, 4) != "icns") return list;
        if (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(4)) != b.Length) return list;
        for (int at = 8; at + 8 <= b.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int len = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(at + 4));
            if (len < 8 || at + len > b.Length) break;
            using var png = SkiaSharp.SKBitmap.Decode(b.AsSpan(at + 8, len - 8));
            list.Add((type, png?.Width ?? 0, png?.Height ?? 0));
            at += len;
        }
        return list;
    }
}
