using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Platform.Audio;

/// <summary>Where the mix goes. Pumped once per frame on the frame thread, after the frame's commands are handed over.</summary>
public interface IAudioOutput : IDisposable
{
    void Pump(IAudioSource source, float dt);
    /// <summary>True when nothing reaches a speaker whatever the mute (no device, or the run was started muted).</summary>
    bool Silent => false;
}

/// <summary>
/// Runs the mixer at the game's pace on the frame thread and discards the result, so state advances as if
/// heard; deterministic, for headless runs, snapshots, tests and a muted game.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public bool Silent => true;
    private const int Chunk = 1024;
    private const int MaxFramesPerPump = Mixer.SampleRate / 4;
    private readonly float[] _scratch = new float[Chunk * Mixer.Channels];
    private double _owed;

    public void Pump(IAudioSource source, float dt)
    {
        if (!(dt > 0)) return;
        _owed = Math.Min(_owed + dt * Mixer.SampleRate, MaxFramesPerPump);
        int frames = (int)_owed;
        _owed -= frames;
        while (frames > 0)
        {
            int n = Math.Min(Chunk, frames);
            source.Render(_scratch, 0, n);
            frames -= n;
        }
    }

    public void Dispose() { }
}

/// <summary>A device that takes the mix a buffer at a time, whenever it has room for one.</summary>
public interface IStreamDevice
{
    /// <summary>True while the device has room for another buffer.</summary>
    bool WantsData { get; }
    void Submit(float[] interleaved, int frames);
}

/// <summary>
/// The mixing side: a thread of its own that keeps a device fed from the source, whatever the frame thread
/// is doing. It wakes a few times per buffer's length, so a buffer is refilled long before the device
/// reaches its end; a frame that takes seconds changes nothing here.
/// </summary>
public sealed class MixingThread : IDisposable
{
    private readonly IAudioSource _source;
    private readonly IStreamDevice _device;
    private readonly float[] _buffer;
    private readonly int _frames;
    private readonly int _pollMs;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread _thread;
    private readonly TextWriter _log;
    private long _buffersFed;

    public MixingThread(IAudioSource source, IStreamDevice device, int bufferFrames, TextWriter? log = null)
    {
        _source = source;
        _device = device;
        _frames = bufferFrames;
        _buffer = new float[bufferFrames * Mixer.Channels];
        _log = log ?? Console.Error;
        _pollMs = Math.Max(1, bufferFrames * 1000 / Mixer.SampleRate / 8);
        _thread = new Thread(Run) { IsBackground = true, Name = "velmora mixer", Priority = ThreadPriority.Highest };
    }

    /// <summary>Buffers handed to the device so far.</summary>
    public long BuffersFed => Interlocked.Read(ref _buffersFed);

    /// <summary>Set when mixing failed; the thread has stopped and the game goes on silent.</summary>
    public Exception? Failure { get; private set; }

    public void Start() => _thread.Start();

    private void Run()
    {
        RaisePriority();
        try
        {
            do
            {
                // Two at most: the device holds two buffers, and both are free only after an underrun.
                for (int i = 0; i < 2 && _device.WantsData; i++)
                {
                    _source.Render(_buffer, 0, _frames);
                    _device.Submit(_buffer, _frames);
                    Interlocked.Increment(ref _buffersFed);
                }
            } while (!_stop.Wait(_pollMs));
        }
        catch (Exception e)
        {
            Failure = e;
            _log.WriteLine($"audio: mixing stopped: {e.GetBaseException().Message}");
        }
    }

    /// <summary>
    /// On a busy machine a thread of ordinary priority can wait tens of milliseconds for a core, which eats
    /// the device's margin; .NET's thread priorities do nothing on Linux, so ask the kernel for a higher share
    /// for this one thread. Where that is not allowed (an ordinary user without a nice allowance) it stays as is.
    /// </summary>
    private static void RaisePriority() => RaisePriority(OperatingSystem.IsLinux() ? Gettid() : 0);

    /// <summary>Best effort, Linux only: a nice of -10, or the best allowed below 0.</summary>
    internal static void RaisePriority(int tid)
    {
        if (!OperatingSystem.IsLinux() || tid <= 0) return;
        try
        {
            for (int nice = -10; nice < 0; nice += 5)
                if (SetPriority(0 /* PRIO_PROCESS: one thread on Linux */, (uint)tid, nice) == 0) return;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Ids of this process's native threads that are not the runtime's (Linux; empty elsewhere).</summary>
    internal static HashSet<int> NativeThreads()
    {
        var ids = new HashSet<int>();
        if (!OperatingSystem.IsLinux()) return ids;
        try
        {
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int id)) continue;
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                if (!name.StartsWith(".NET", StringComparison.Ordinal)) ids.Add(id);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return ids;
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    [DllImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static extern int SetPriority(int which, uint who, int prio);

    /// <summary>Stops mixing and waits for the thread, so the device can be closed after.</summary>
    public void Dispose()
    {
        _stop.Set();
        if (_thread.IsAlive) _thread.Join();
        _stop.Dispose();
    }
}

/// <summary>
/// raylib's audio stream, fed by a <see cref="MixingThread"/>. The first pump opens the device on a worker
/// thread: opening connects to the sound server and starts its threads (20-30 ms on PulseAudio, more on a
/// busy machine), a frame's whole budget. raylib's audio touches no GL and guards its state with its own lock;
/// nothing else calls it meanwhile (the mixing thread starts once the device is open). The device is closed at
/// dispose, which comes after the window has closed: closing it can wait for the sound server (up to 1.7 s
/// seen on PulseAudio), and the window must be gone by then. Without a device it mixes into a null output.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IStreamDevice
{
    /// <summary>Frames per buffer; raylib's stream holds two, so 46-93 ms are queued at any time.</summary>
    public const int BufferFrames = 2048;
    private readonly TextWriter _log;
    private AudioStream _stream;
    private volatile MixingThread? _mixing;
    private NullAudioOutput? _fallback;
    private bool _ownsDevice, _disposed;

    public RaylibAudioOutput(TextWriter? log = null) => _log = log ?? Console.Error;

    /// <summary>Milliseconds the device and stream took to open.</summary>
    public double OpenMilliseconds { get; private set; }

    public void Pump(IAudioSource source, float dt)
    {
        if (_disposed) return;
        if (_fallback != null) { _fallback.Pump(source, dt); return; }
        if (_opener == null)
        {
            // A worker of the pool, not a new thread: starting a thread waits for it to run, which on a busy
            // machine took the frame's whole budget.
            _opener = Task.Run(() => Open(source));
            return;
        }
        // Until the device is open the commands wait in the hand-over; no sound was heard yet to keep time with.
        if (_opened == 0 || _mixing != null) return;
        _log.WriteLine("audio: no output device, mixing into a null output");
        _fallback = new NullAudioOutput();
        _fallback.Pump(source, dt);
    }

    private Task? _opener;
    private volatile int _opened; // 0 while opening, 1 open, -1 no device

    private void Open(IAudioSource source)
    {
        bool open;
        try { open = TryOpen(); }
        catch (Exception e)
        {
            _log.WriteLine($"audio: the output device failed to open: {e.GetBaseException().Message}");
            open = false;
        }
        if (!open) { _opened = -1; return; }
        var mixing = new MixingThread(source, this, BufferFrames, _log);
        mixing.Start();
        _mixing = mixing;
        _opened = 1;
        Backends.MemoryCare.Trace($"sound device open in {OpenMilliseconds:F0} ms");
    }

    /// <summary>The mixing thread, once the device is open.</summary>
    public MixingThread? Mixing => _mixing;

    public bool Silent => _fallback != null;

    private bool TryOpen()
    {
        var sw = Stopwatch.StartNew();
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                QuietAlsa();
                var before = MixingThread.NativeThreads();
                Raylib.InitAudioDevice();
                _ownsDevice = true;
                // The device's own threads (miniaudio's, the sound server client's) move the mix from our
                // buffers to the server in 10 ms steps with little slack: when the software renderer's threads
                // take every core for a heavy frame, they must still get theirs.
                foreach (int tid in MixingThread.NativeThreads()) if (!before.Contains(tid)) MixingThread.RaisePriority(tid);
            }
            if (!Raylib.IsAudioDeviceReady()) return false;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, Mixer.Channels);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                CloseDevice();
                return false;
            }
            Raylib.PlayAudioStream(_stream);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            OpenMilliseconds = sw.Elapsed.TotalMilliseconds;
        }
    }

    // Called on the mixing thread; raylib guards its stream with the audio lock.
    bool IStreamDevice.WantsData => Raylib.IsAudioStreamProcessed(_stream);

    void IStreamDevice.Submit(float[] interleaved, int frames)
    {
        fixed (float* p = interleaved) Raylib.UpdateAudioStream(_stream, p, frames);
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

    private void CloseDevice()
    {
        if (_ownsDevice) Raylib.CloseAudioDevice();
        _ownsDevice = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A device still opening is let finish, so it is closed rather than left half made.
        _opener?.GetAwaiter().GetResult();
        if (_mixing == null) return;
        // The thread first: nothing may touch the stream once it is unloaded.
        _mixing.Dispose();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        CloseDevice();
    }
}
