using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Platform.Audio;

/// <summary>Where the mixer's frames go; pumped once per frame from the main thread.</summary>
public interface IAudioOutput : IDisposable
{
    void Pump(Mixer mixer, float dt);
}

/// <summary>Runs the mixer at real-time pace and discards the result, so state advances as if heard.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private const int Chunk = 1024;
    private const int MaxFramesPerPump = Mixer.SampleRate / 4;
    private readonly float[] _scratch = new float[Chunk * Mixer.Channels];
    private double _owed;

    public void Pump(Mixer mixer, float dt)
    {
        if (!(dt > 0)) return;
        _owed = Math.Min(_owed + dt * Mixer.SampleRate, MaxFramesPerPump);
        int frames = (int)_owed;
        _owed -= frames;
        while (frames > 0)
        {
            int n = Math.Min(Chunk, frames);
            mixer.Render(_scratch, 0, n);
            frames -= n;
        }
    }

    public void Dispose() { }
}

/// <summary>
/// raylib's audio stream fed from the main thread: each pump refills whichever of its two sub-buffers the
/// device has finished, so about two buffers stay queued and a late frame does not underrun.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int BufferFrames = 2048;
    private readonly float[] _buffer = new float[BufferFrames * Mixer.Channels];
    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream, bool ownsDevice)
    {
        _stream = stream;
        _ownsDevice = ownsDevice;
    }

    /// <summary>Opens the default device, or returns null when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        bool opened = false;
        if (!Raylib.IsAudioDeviceReady())
        {
            QuietAlsa();
            Raylib.InitAudioDevice();
            opened = true;
        }
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, Mixer.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            if (opened) Raylib.CloseAudioDevice();
            return null;
        }
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream, opened);
    }

    /// <summary>
    /// Where there is no sound card, ALSA prints dozens of configuration errors while the device is probed;
    /// the game says it once itself. A no-op handler keeps ALSA quiet (it only ever reports, never decides).
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || _alsaQuiet) return;
        _alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsaError);
    }

    private static bool _alsaQuiet;

    // The C handler is variadic; the trailing arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint fmt) { }

    public void Pump(Mixer mixer, float dt)
    {
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            mixer.Render(_buffer, 0, BufferFrames);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        if (_ownsDevice) Raylib.CloseAudioDevice();
    }
}
