/*
 * Pins down how DeferredAudio stands in for an audio engine that is still being built away from
 * the calling thread. Each test hands it a factory, drives it from the test thread and reads the
 * outcome through Wait, which returns the built engine, rethrows the factory's exception or gives
 * a NullAudioEngine when nothing was built. A gate or a first-frame task decides when the factory
 * may finish or start, so the order of events is forced without sleeping.
 */
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Platform;

public class RenderWindowStartupTests
{
    /// <summary>
    /// Sounds and parameters go on to a recorder while pumps are kept here, so a test can tell
    /// replayed sounds from replayed pumps.
    /// </summary>
    private sealed class PumpCounter : IAudioEngine
    {
        public readonly RecordingAudio Inner = new();
        public readonly List<float> Pumps = new();
        public bool Disposed;
        public void PostEvent(string eventName, object? owner) => Inner.PostEvent(eventName, owner);
        public void SetGlobalParameter(string name, float value) => Inner.SetGlobalParameter(name, value);
        public void Pump(float dt) => Pumps.Add(dt);
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Sound_posted_while_the_audio_is_built_plays_in_order_once_it_is_ready()
    {
        using var gate = new ManualResetEventSlim();
        var real = new PumpCounter();
        var deferred = new DeferredAudio(() => { gate.Wait(); return real; });
        deferred.SetGlobalParameter("Volume", 40);
        deferred.PostEvent("Play_BGM", this);
        // This pump comes before the engine exists and is dropped, not queued: Pumps holds one
        // entry at the end, not two.
        deferred.Pump(1 / 60f);
        Assert.Null(deferred.Inner);
        Assert.Empty(real.Inner.Events);
        Assert.Empty(real.Pumps);

        gate.Set();
        Assert.Same(real, deferred.Wait());
        deferred.PostEvent("Play_Click", null);
        deferred.Pump(1 / 60f);
        Assert.Equal(new[] { "Play_BGM", "Play_Click" }, real.Inner.EventNames);
        Assert.Same(this, real.Inner.Events[0].Owner);
        Assert.Equal(40f, real.Inner.Parameters["Volume"]);
        Assert.Single(real.Pumps);
        deferred.Dispose();
        Assert.True(real.Disposed);
    }

    [Fact]
    public void A_failed_audio_build_surfaces_on_the_calling_thread()
    {
        var deferred = new DeferredAudio(() => throw new InvalidOperationException("no instruments"));
        // Assert.Throws accepts this exact type only, so Wait must not wrap the failure in an
        // AggregateException.
        var e = Assert.Throws<InvalidOperationException>(() => deferred.Wait());
        Assert.Equal("no instruments", e.Message);
    }

    [Theory]
    [InlineData("shown")]
    [InlineData("canceled")]
    [InlineData("closed before shown")]
    public void Sound_that_waits_for_the_first_frame_is_built_only_if_the_frame_was_shown_and_the_game_still_runs(string how)
    {
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var real = new PumpCounter();
        int built = 0;
        var deferred = new DeferredAudio(() => { Interlocked.Increment(ref built); return real; }, firstFrame.Task);
        switch (how)
        {
            case "shown":
                firstFrame.SetResult();
                Assert.Same(real, deferred.Wait());
                deferred.Dispose();
                Assert.True(real.Disposed);
                break;
            case "canceled":
                firstFrame.SetCanceled();
                Assert.IsType<NullAudioEngine>(deferred.Wait());
                deferred.Dispose();
                break;
            case "closed before shown":
                deferred.Dispose();
                // A frame shown after the close must not start the bank either.
                firstFrame.SetResult();
                Assert.IsType<NullAudioEngine>(deferred.Wait());
                break;
        }
        // Wait has returned in each case by now, so a factory that was going to run has been
        // counted.
        Assert.Equal(how == "shown" ? 1 : 0, Volatile.Read(ref built));
    }
}
