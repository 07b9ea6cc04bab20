using System.Diagnostics;
using Velmora.Platform.Audio;

namespace Velmora.Tests.Audio;

/// <summary>The hand-over from the game's frame thread to the mixing side, and the thread that mixes.</summary>
public class HandOverTests
{
    private sealed class Collect : ICommandSink
    {
        public readonly List<AudioCommand> Seen = new();
        public void Apply(in AudioCommand command) => Seen.Add(command);
    }

    [Fact]
    public void Commands_cross_in_order_and_a_frame_arrives_whole()
    {
        // A small ring, so the two threads wrap around it many times.
        var ring = new CommandRing(64);
        const int Frames = 3000, PerFrame = 5;
        var seen = new Collect();
        bool torn = false;
        var consumer = new Thread(() =>
        {
            while (seen.Seen.Count < Frames * PerFrame)
            {
                ring.Drain(seen);
                if (seen.Seen.Count % PerFrame != 0) torn = true;
            }
        });
        consumer.Start();
        int n = 0;
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < PerFrame; i++)
                while (!ring.Write(new AudioCommand(AudioCommandKind.Parameter, n + i, f))) Thread.Yield();
            n += PerFrame;
            // The frame is written before it is published; the consumer must see all of it or none.
            ring.Publish();
        }
        Assert.True(consumer.Join(TimeSpan.FromSeconds(30)), "the consumer never saw everything");
        Assert.False(torn, "a frame's commands arrived in parts");
        Assert.Equal(Enumerable.Range(0, Frames * PerFrame), seen.Seen.Select(c => c.Index));
        Assert.Equal(Enumerable.Range(0, Frames).SelectMany(f => Enumerable.Repeat((float)f, PerFrame)), seen.Seen.Select(c => c.Value));
    }

    [Fact]
    public void A_full_ring_refuses_and_counts_instead_of_waiting()
    {
        var ring = new CommandRing(4);
        for (int i = 0; i < 6; i++) ring.Write(new AudioCommand(AudioCommandKind.Event, i));
        ring.Publish();
        var seen = new Collect();
        ring.Drain(seen);
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Seen.Select(c => c.Index));
        Assert.Equal(2, ring.Dropped);
        Assert.True(ring.Write(new AudioCommand(AudioCommandKind.Event, 9)), "room again once read");
    }

    /// <summary>A looping tone on a bus, with a volume and a start event: enough for a steady mix.</summary>
    private static AudioEngine ToneEngine(IAudioOutput output)
    {
        var bank = new AudioBank { MasterGain = 1f, ReverbReturn = 0.3f };
        bank.AddParameter("Vol", 100);
        int bus = bank.AddBus("music");
        var tone = new float[Mixer.SampleRate];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.4f * MathF.Sin(2 * MathF.PI * 441f * i / Mixer.SampleRate);
        int layer = bank.AddLayer("tone", AudioClip.FromSamples("tone", 1, tone), bus, 1f, 0.2f);
        bank.Bind("Vol", BindTarget.LayerGain, layer, ParamCurve.Volume);
        bank.AddEvent("Start", AudioAction.Start(layer));
        bank.AddEvent("Blip", AudioAction.Play(bank.AddOneShot("blip", bus, 0.3f, 0.1f, AudioClip.FromSamples("blip", 1, tone[..2000]))));
        return new AudioEngine(bank, output, new StringWriter());
    }

    [Fact]
    public void A_steady_frame_allocates_nothing_on_either_side()
    {
        var engine = ToneEngine(new NullAudioOutput());
        engine.PostEvent("Start", null);
        int frame = 0;
        void Frames()
        {
            for (int i = 0; i < 240; i++, frame++)
            {
                for (int p = 0; p < 17; p++) engine.SetGlobalParameter("Vol", 50 + frame % 50);
                if (frame % 20 == 0) engine.PostEvent("Blip", null);
                engine.Pump(1 / 60f); // hands over, and the null output mixes on this thread
            }
        }
        Frames();
        Assert.Equal(0, Allocation.LeastOver(3, Frames));

        // The mixing thread's own allocations, read on that thread each time it hands a buffer over.
        var device = new RealTimeDevice();
        var threaded = ToneEngine(new NullAudioOutput());
        threaded.PostEvent("Start", null);
        threaded.Pump(0);
        using (var mixing = new MixingThread(threaded, device, 1024))
        {
            mixing.Start();
            for (int i = 0; i < 40; i++)
            {
                threaded.SetGlobalParameter("Vol", 60 + i);
                threaded.Commands.Publish();
                Thread.Sleep(10);
            }
        }
        Assert.True(device.Allocated.Count > 10, "the thread fed the device");
        // The first buffers may compile and allocate; from the middle on, none.
        var steady = device.Allocated.Skip(device.Allocated.Count / 2).ToList();
        Assert.Equal(steady[0], steady[^1]);
    }

    [Fact]
    public void A_stalled_frame_thread_does_not_stop_the_sound()
    {
        var device = new RealTimeDevice();
        var engine = ToneEngine(new NullAudioOutput());
        engine.PostEvent("Start", null);
        engine.Commands.Publish();
        using var mixing = new MixingThread(engine, device, 2048);
        mixing.Start();
        Thread.Sleep(100);
        long before = mixing.BuffersFed;
        int heardBefore = device.Loud;

        // The producer now does nothing for a second: no frames, no hand-over.
        var stall = Stopwatch.StartNew();
        Thread.Sleep(1000);
        double seconds = stall.Elapsed.TotalSeconds;
        long fed = mixing.BuffersFed - before;

        Assert.Null(mixing.Failure);
        // A second holds 21.5 buffers; a loaded machine may delay the thread, but it must not stop.
        Assert.True(fed >= seconds * Mixer.SampleRate / 2048 * 0.7, $"only {fed} buffers in {seconds:F2} s");
        Assert.True(device.Loud - heardBefore >= fed - 1, "the buffers of the stall are the tone, not silence");
        // And what was posted before the stall still sounds once it ends.
        engine.PostEvent("Blip", null);
        engine.Commands.Publish();
        Thread.Sleep(150);
        Assert.True(mixing.BuffersFed > before + fed);
    }

    /// <summary>
    /// Stands in for raylib's stream: two buffers of room, one freed each buffer's length of real time, and on
    /// every buffer it takes, what the calling thread has allocated so far and whether the buffer had sound.
    /// </summary>
    private sealed class RealTimeDevice : IStreamDevice
    {
        private readonly Stopwatch _clock = new();
        private long _submitted;
        private int _frames = 1;
        public readonly List<long> Allocated = new(1000);
        public int Loud;

        public bool WantsData => _submitted - (long)(_clock.Elapsed.TotalSeconds * Mixer.SampleRate / _frames) < 2;

        public void Submit(float[] interleaved, int frames)
        {
            if (!_clock.IsRunning) _clock.Start(); // it starts playing with the first buffer
            _frames = frames;
            _submitted++;
            float peak = 0;
            for (int i = 0; i < frames * 2; i++) peak = MathF.Max(peak, MathF.Abs(interleaved[i]));
            if (peak > 0.1f) Loud++;
            if (Allocated.Count < Allocated.Capacity) Allocated.Add(GC.GetAllocatedBytesForCurrentThread());
        }
    }
}
