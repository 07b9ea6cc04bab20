/*
 * Checks that rendered clips are kept on disk per version and reused, using a fresh temporary root
 * in each test. Bank() makes an identical bank with unloaded clips each time, so calling it again
 * stands for a new start of the program. The call counter tells whether samples were synthesised
 * or read from the cache, and comparing Pcm shows that both ways give the same sound.
 */
using Velmora.Platform.Audio;

namespace Velmora.Tests.Audio;

public class ClipCacheTests
{
    private static (AudioBank Bank, AudioClip Loop, AudioClip Shot, Func<int> Calls) Bank()
    {
        // Both clip functions and the returned Calls share this one captured variable, so Calls()
        // reads the current count. Interlocked keeps it right if the clips are made in parallel.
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
        // LoadAll returns how many clips had to be synthesised: both on an empty cache, none on
        // the second start.
        Assert.Equal(2, new ClipCache(root, "v1").LoadAll(first.Bank));
        Assert.Equal(2, first.Calls());

        var second = Bank();
        Assert.Equal(0, new ClipCache(root, "v1").LoadAll(second.Bank));
        Assert.Equal(0, second.Calls());
        Assert.Equal(first.Loop.Pcm, second.Loop.Pcm);
        Assert.Equal(first.Shot.Pcm, second.Shot.Pcm);
        // The shot was declared without a length, so after a cached load its 3 frames must come
        // from the stored render.
        Assert.Equal(3, second.Shot.Frames);
    }

    [Fact]
    public void Half_written_renders_of_a_killed_run_are_removed_at_the_next_start()
    {
        string root = TempRoot();
        var cache = new ClipCache(root, "v1");
        // LoadAll has not run yet, so the folder has to be made before files can be planted in it.
        Directory.CreateDirectory(cache.Folder);
        // int.MaxValue is no process id on Linux (pid_max is at most 2^22) nor on Windows (multiples of 4).
        string killed = Path.Combine(cache.Folder, $"loop_a.pcm.{int.MaxValue}.tmp");
        // The number in a temporary file's name is its writer's process id. The test's own id
        // belongs to a live process, so this file must survive.
        string running = Path.Combine(cache.Folder, $"another.pcm.{Environment.ProcessId}.tmp");
        File.WriteAllText(killed, "half");
        File.WriteAllText(running, "being written");
        cache.LoadAll(Bank().Bank);
        Assert.False(File.Exists(killed), "a dead run's temporary file is left");
        Assert.True(File.Exists(running), "a running writer's temporary file was taken away");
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
        // Damages the loop's file and leaves the shot's intact, which is why exactly one clip is
        // synthesised afterwards.
        string file = Directory.GetFiles(cache.Folder, "loop*").Single();
        byte[] bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            // Garbage keeps the file's length, so a size check alone would not notice it; the
            // default case does the opposite and adds 8 bytes to intact content.
            case "garbage": File.WriteAllBytes(file, Enumerable.Repeat((byte)7, bytes.Length).ToArray()); break;
            default: File.WriteAllBytes(file, bytes.Concat(new byte[8]).ToArray()); break;
        }
        var second = Bank();
        new ClipCache(root, "v1").LoadAll(second.Bank);
        Assert.Equal(1, second.Calls());
        Assert.Equal(first.Loop.Pcm, second.Loop.Pcm);
    }

    [Fact]
    public void A_new_version_renders_afresh_and_only_the_three_latest_are_kept()
    {
        string root = TempRoot();
        var caches = new[] { "v1", "v2", "v3", "v4" }.Select(v => new ClipCache(root, v)).ToArray();
        for (int i = 0; i < caches.Length; i++)
        {
            var bank = Bank();
            caches[i].LoadAll(bank.Bank);
            Assert.Equal(2, bank.Calls());
            // Sets distinct ages, v1 at 10 minutes old down to v4 at 7, because folders written in
            // quick succession might not be ordered by their own times. The stamp comes after
            // LoadAll, so it counts for the next version's clean-up.
            Directory.SetLastWriteTimeUtc(caches[i].Folder, DateTime.UtcNow.AddMinutes(i - 10));
        }
        // v1, the oldest, is gone once v4 has loaded. Both sides are sorted since a directory
        // listing promises no order.
        Assert.Equal(caches.Skip(1).Select(c => c.Folder).Order(), Directory.GetDirectories(root).Order());
        // An older build still finds its own renders while they are kept.
        var again = Bank();
        caches[1].LoadAll(again.Bank);
        Assert.Equal(0, again.Calls());
    }
}
