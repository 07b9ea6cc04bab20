using Velmora.Platform.Audio;

namespace Velmora.Tests.Audio;

public class ClipCacheTests
{
    private static (AudioBank Bank, AudioClip Loop, AudioClip Shot, Func<int> Calls) Bank()
    {
        int calls = 0;
        var loop = new AudioClip("loop a", 2, 100, () => { Interlocked.Increment(ref calls); return Enumerable.Range(0, 200).Select(i => i / 200f).ToArray(); });
        var shot = new AudioClip("shot/b", 1, () => { Interlocked.Increment(ref calls); return new float[] { 0.25f, -0.5f, 0.125f }; });
        var bank = new AudioBank();
        int bus = bank.AddBus("b");
        bank.AddLayer("loop a", loop, bus);
        bank.AddOneShot("shot/b", bus, 1f, 0f, shot);
        return (bank, loop, shot, () => calls);
    }

    private static string TempRoot() => Directory.CreateTempSubdirectory("velmora-clipcache").FullName;

    [Fact]
    public void A_second_start_reads_the_renders_instead_of_synthesising()
    {
        string root = TempRoot();
        var first = Bank();
        new ClipCache(root, "v1").LoadAll(first.Bank);
        Assert.Equal(2, first.Calls());

        var second = Bank();
        new ClipCache(root, "v1").LoadAll(second.Bank);
        Assert.Equal(0, second.Calls());
        Assert.Equal(first.Loop.Samples, second.Loop.Samples);
        Assert.Equal(first.Shot.Samples, second.Shot.Samples);
        Assert.Equal(3, second.Shot.Frames);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("wrong length")]
    public void A_damaged_render_is_made_again(string damage)
    {
        string root = TempRoot();
        var first = Bank();
        var cache = new ClipCache(root, "v1");
        cache.LoadAll(first.Bank);
        string file = Directory.GetFiles(cache.Folder, "loop*").Single();
        byte[] bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            case "garbage": File.WriteAllBytes(file, Enumerable.Repeat((byte)7, bytes.Length).ToArray()); break;
            default: File.WriteAllBytes(file, bytes.Concat(new byte[8]).ToArray()); break;
        }
        var second = Bank();
        new ClipCache(root, "v1").LoadAll(second.Bank);
        Assert.Equal(1, second.Calls());
        Assert.Equal(first.Loop.Samples, second.Loop.Samples);
    }

    [Fact]
    public void A_new_version_renders_afresh_and_drops_the_old_renders()
    {
        string root = TempRoot();
        new ClipCache(root, "v1").LoadAll(Bank().Bank);
        var next = Bank();
        var cache = new ClipCache(root, "v2");
        cache.LoadAll(next.Bank);
        Assert.Equal(2, next.Calls());
        Assert.Equal(new[] { cache.Folder }, Directory.GetDirectories(root));
    }
}
