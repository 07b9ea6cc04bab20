using Velmora.Game.Sound;
using Velmora.Platform.Audio;

namespace Velmora.Tests.Audio;

/// <summary>The long loops played from the sound cache instead of from memory.</summary>
public class StreamingTests : IDisposable
{
    private readonly List<string> _roots = new();

    private string TempRoot()
    {
        string root = Directory.CreateTempSubdirectory("velmora-stream").FullName;
        _roots.Add(root);
        return root;
    }

    public void Dispose()
    {
        foreach (var root in _roots)
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
            else File.Delete(root);
        }
    }

    /// <summary>A stretch of the game's mix crossing the loops' wrap: entry, a layer joining mid-play, pans, gains, "All_Stop" and a new entry.</summary>
    private static float[] PlayTheRoom(AudioEngine e)
    {
        var parts = new List<float[]>();
        e.PostEvent(SoundNames.PlayBgm, null);
        e.PostEvent(SoundNames.PlayAme, null);
        parts.Add(e.RenderOffline(20));
        e.SetGlobalParameter(SoundNames.Stage3, 80);
        e.SetGlobalParameter(SoundNames.GtPan, 10);
        e.SetGlobalParameter(SoundNames.PictureVol, 100);
        e.PostEvent(SoundNames.PlayPicture, null); // joins the piano where it is
        e.PostEvent(SoundNames.PlayClick, null);
        parts.Add(e.RenderOffline(36.3)); // past the 53.3 s wrap
        e.SetGlobalParameter(SoundNames.InstVol, 40);
        e.PostEvent(SoundNames.StopAme, null);
        parts.Add(e.RenderOffline(3));
        e.PostEvent(SoundNames.AllStop, null);
        parts.Add(e.RenderOffline(0.5));
        e.PostEvent(SoundNames.PlayBgm, null);
        parts.Add(e.RenderOffline(2));
        return parts.SelectMany(p => p).ToArray();
    }

    [Fact]
    public void The_game_mixed_from_the_cache_files_is_the_mix_from_memory_sample_for_sample()
    {
        var expected = PlayTheRoom(GameAudio.CreateOffline(new StringWriter()));
        string root = TempRoot();
        // A first start (synthesised, written, then let go) and a warm one (only read).
        foreach (var start in new[] { "first", "warm" })
        {
            var bank = GameAudio.BuildUncachedBank();
            var log = new StringWriter();
            int made = new ClipCache(root, "v").LoadAll(bank, log: log);
            Assert.Equal(start == "first", made > 0);
            Assert.Equal("", log.ToString());
            var loops = bank.Clips.Where(c => c.Frames >= ClipCache.DefaultStreamFrames).ToArray();
            Assert.Equal(8, loops.Length);
            Assert.All(loops, c => Assert.True(c.File != null && c.Pcm == null, $"{c.Name} is held in memory"));
            Assert.All(bank.Clips.Except(loops), c => Assert.NotNull(c.Pcm));

            using var engine = new AudioEngine(bank, new NullAudioOutput(), new StringWriter());
            var got = PlayTheRoom(engine);
            Assert.Equal(expected.Length, got.Length);
            int diff = Enumerable.Range(0, got.Length).FirstOrDefault(i => got[i] != expected[i], -1);
            Assert.True(diff < 0, $"{start}: the mix differs first at frame {diff / 2}");
            Assert.Equal(0, engine.Mixer.StreamHoles);
        }
    }

    private sealed record Rig(AudioBank Bank, AudioClip Loop, Func<int> Calls);

    /// <summary>A 2 s loop (streamed above 1 s) and a one-shot; the loop is a ramp, so any misplaced frame shows.</summary>
    private static Rig SmallBank()
    {
        int calls = 0;
        var loop = new AudioClip("loop", 1, 2 * Mixer.SampleRate, () =>
        {
            Interlocked.Increment(ref calls);
            return Enumerable.Range(0, 2 * Mixer.SampleRate).Select(i => (i % 1000) / 1000f - 0.5f).ToArray();
        });
        var bank = new AudioBank { MasterGain = 1f, ReverbReturn = 0f };
        int bus = bank.AddBus("b");
        int layer = bank.AddLayer("loop", loop, bus);
        bank.AddEvent("Start", AudioAction.Start(layer));
        bank.AddOneShot("shot", bus, 1f, 0f, AudioClip.FromSamples("shot", 1, new float[] { 0.25f, -0.5f }));
        return new Rig(bank, loop, () => calls);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("one sample changed")]
    [InlineData("header of another clip")]
    [InlineData("cache cannot be written")]
    public void A_loop_whose_cache_file_cannot_be_trusted_stays_in_memory_and_says_so_once(string damage)
    {
        string root = TempRoot();
        const int StreamFrames = Mixer.SampleRate;
        var first = SmallBank();
        var cache = new ClipCache(root, "v1");
        cache.LoadAll(first.Bank, streamFrames: StreamFrames, log: TextWriter.Null);
        Assert.NotNull(first.Loop.File);
        var reference = first.Loop.ToFloats()!;
        string file = Path.Combine(cache.Folder, "loop.pcm");
        byte[] bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(file, bytes[..(bytes.Length - 2)]); break;
            case "one sample changed": bytes[^100] ^= 0x10; File.WriteAllBytes(file, bytes); break;
            case "header of another clip": bytes[4] = 2; File.WriteAllBytes(file, bytes); break;
            default:
                Directory.Delete(root, recursive: true);
                File.WriteAllText(root, "a file where the cache folder should be");
                break;
        }

        var second = SmallBank();
        var log = new StringWriter();
        new ClipCache(root, "v1").LoadAll(second.Bank, streamFrames: StreamFrames, log: log);
        Assert.Equal(1, second.Calls());
        Assert.Null(second.Loop.File);
        Assert.Equal(reference, second.Loop.ToFloats());
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("stay in memory", log.ToString());
    }

    [Fact]
    public void A_reader_held_up_silences_its_layer_only_and_the_layer_comes_back_where_the_music_is()
    {
        string root = TempRoot();
        var rig = SmallBank();
        // A second, steady layer held in memory: it must go on unchanged while the streamed one starves.
        var tone = Enumerable.Range(0, 4410).Select(i => 0.3f * MathF.Sin(2 * MathF.PI * i / 44.1f)).ToArray();
        int toneLayer = rig.Bank.AddLayer("tone", AudioClip.FromSamples("tone", 1, tone), 0);
        rig.Bank.AddEvent("Tone", AudioAction.Start(toneLayer));
        new ClipCache(root, "v1").LoadAll(rig.Bank, streamFrames: Mixer.SampleRate, log: TextWriter.Null);
        Assert.NotNull(rig.Loop.File);

        const int Chunk = 441, Window = 8820; // 10 ms per call; a read-ahead of 0.2 s
        using var live = new Mixer(rig.Bank, readAhead: true, TextWriter.Null, Window);
        var gate = new ManualResetEventSlim(true);
        live.Streamer.Gate = gate;
        var heard = new float[700 * Chunk * 2];
        int played = 0;
        long allocated = 0;
        void Play(int calls)
        {
            for (int i = 0; i < calls; i++, played++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                live.Render(heard, played * Chunk * 2, Chunk);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Thread.Sleep(10); // at about the pace of a device, so the reader can keep up
            }
        }
        void Start(Mixer m)
        {
            m.Apply(new AudioCommand(AudioCommandKind.Event, rig.Bank.EventIndex["Start"]));
            m.Apply(new AudioCommand(AudioCommandKind.Event, rig.Bank.EventIndex["Tone"]));
        }

        Play(20); // the parked start is read
        Start(live);
        Play(30);
        allocated = 0;
        gate.Reset(); // the disk stops answering
        Play(60);
        long holes = live.StreamHoles, missing = live.StreamMissingFrames;
        gate.Set();
        // Until the reader has caught up and 30 calls in a row had everything.
        int calm = 0;
        for (int i = 0; i < 500 && calm < 30; i++)
        {
            long before = live.StreamMissingFrames;
            Play(1);
            calm = live.StreamMissingFrames == before ? calm + 1 : 0;
        }
        Assert.Equal(30, calm);
        // This thread mixed as the mixing thread does: through the hole and the catching up, it allocated nothing.
        Assert.Equal(0, allocated);

        // The same calls from memory, and the tone alone.
        float[] Reference(bool loop)
        {
            var m = new Mixer(rig.Bank);
            var all = new List<float>();
            var buf = new float[Chunk * 2];
            for (int i = 0; i < played; i++)
            {
                if (i == 20)
                {
                    if (loop) Start(m);
                    else m.Apply(new AudioCommand(AudioCommandKind.Event, rig.Bank.EventIndex["Tone"]));
                }
                m.Render(buf, 0, Chunk);
                all.AddRange(buf);
            }
            return all.ToArray();
        }
        var both = Reference(loop: true);
        var toneOnly = Reference(loop: false);
        var got = heard[..(played * Chunk * 2)];

        Assert.True(holes >= 1 && missing >= 20 * Chunk, $"{holes} holes, {missing} frames missing while the reader was held up");
        static float[] Calls(float[] x, int from, int count) => x[(from * Chunk * 2)..((from + count) * Chunk * 2)];
        Assert.Equal(Calls(both, 20, 30), Calls(got, 20, 30));               // before: the whole mix
        Assert.Equal(Calls(toneOnly, 90, 20), Calls(got, 90, 20));           // held up: the tone alone, untouched
        int end = played;
        Assert.Equal(Calls(both, end - 30, 30), Calls(got, end - 30, 30));   // after: the loop back in its place
    }
}
