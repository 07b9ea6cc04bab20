using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmora.Platform.Audio;

/// <summary>
/// A clip's samples in its cache file, checked whole when opened and read from then on in pieces at any
/// position (positional reads: one handle serves every reader at once). Kept open for the process.
/// </summary>
public sealed class ClipFile
{
    internal const int HeaderBytes = 24;
    private readonly SafeFileHandle _handle;

    internal ClipFile(SafeFileHandle handle, string path, int channels, int frames, int tail)
    {
        _handle = handle;
        Path = path;
        Channels = channels;
        Frames = frames;
        Tail = tail;
    }

    public string Path { get; }
    public int Channels { get; }
    public int Frames { get; }
    /// <summary>Frames after the loop's end that repeat its start, so a read may run on past the end.</summary>
    public int Tail { get; }

    /// <summary>
    /// Reads whole frames from <paramref name="frame"/> on into the pieces, in order, with one request to the disk
    /// (a ring's two ends, say); a file that has become shorter is an error.
    /// </summary>
    internal void Read(int frame, IReadOnlyList<Memory<byte>> into)
    {
        long at = HeaderBytes + (long)frame * Channels * sizeof(short), want = 0;
        foreach (var m in into) want += m.Length;
        long got = RandomAccess.Read(_handle, into, at);
        if (got == want) return;
        // Short (a signal, or a file cut short): the rest one piece at a time.
        foreach (var m in into)
        {
            int skip = (int)Math.Min(got, m.Length);
            got -= skip;
            for (int done = skip; done < m.Length;)
            {
                int n = RandomAccess.Read(_handle, m.Span[done..], at + done);
                if (n <= 0) throw new EndOfStreamException($"{Path} ends early");
                done += n;
            }
            at += m.Length;
        }
    }

    /// <summary>Reads whole frames from <paramref name="frame"/> on; a file that has become shorter is an error.</summary>
    internal void Read(int frame, Span<short> into)
    {
        var bytes = MemoryMarshal.AsBytes(into);
        long at = HeaderBytes + (long)frame * Channels * sizeof(short);
        int done = 0;
        while (done < bytes.Length)
        {
            int n = RandomAccess.Read(_handle, bytes[done..], at + done);
            if (n <= 0) throw new EndOfStreamException($"{Path} ends early");
            done += n;
        }
    }

    /// <summary>
    /// The check value stored in the header, over the sample bytes, fed in pieces whose lengths are
    /// multiples of 8 (all but the last).
    /// </summary>
    internal static ulong Check(ReadOnlySpan<byte> bytes, ulong h)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) h = BitOperations.RotateLeft(h ^ w, 29) * 0x9E3779B97F4A7C15UL;
        for (int i = words.Length * 8; i < bytes.Length; i++) h = (h ^ bytes[i]) * 0x100000001B3UL;
        return h;
    }

    internal const ulong CheckSeed = 0xCBF29CE484222325UL;
    internal static uint Fold(ulong h) => (uint)(h ^ (h >> 32));
}

/// <summary>
/// One window of read-ahead on a looping clip: a ring the reader fills and the mixer reads, with no lock.
/// Positions count frames of the clip played over and over (frame f is the clip's frame f mod length), so
/// they only ever grow: the mixer moves on by advancing <see cref="Consumed"/> (past what was read, when the
/// reader fell behind or the voice jumps ahead), and the reader follows.
/// </summary>
internal sealed class StreamCursor
{
    public readonly AudioClip Clip;
    public byte[]? Ring;        // 16-bit samples, made by the reader before its first publish
    public int Capacity;        // frames
    private long _consumed;     // the mixer's
    private long _written;      // the reader's: frames before this are in the ring ...
    private long _validFrom;    // ... from this one on
    public long WriteAt;        // the reader's own
    /// <summary>Set by the mixer while it wants the window filled.</summary>
    public volatile bool InUse;
    /// <summary>Set by the mixer while the window moves with the music (a playing or following voice), not parked at a start.</summary>
    public volatile bool Moving;

    public StreamCursor(AudioClip clip) => Clip = clip;

    public long Consumed => Volatile.Read(ref _consumed);
    public long Written => Volatile.Read(ref _written);
    public long ValidFrom => Volatile.Read(ref _validFrom);

    // Mixer side.
    public void Advance(int frames) => Volatile.Write(ref _consumed, _consumed + frames);

    /// <summary>Moves on to the next frame at clip position <paramref name="clipFrame"/>; true if that is not in the ring yet.</summary>
    public bool JumpTo(int clipFrame, int length)
    {
        long c = _consumed;
        long ahead = ((clipFrame - c % length) % length + length) % length;
        if (ahead != 0) Volatile.Write(ref _consumed, c + ahead);
        return c + ahead >= Written || c + ahead < ValidFrom;
    }

    /// <summary>True if frames [Consumed, Consumed + n) are all in the ring.</summary>
    public bool Covers(int n)
    {
        long w = Written, c = _consumed;
        return c + n <= w && c >= ValidFrom;
    }

    // Reader side.
    public void Publish(long written) => Volatile.Write(ref _written, written);
    public void StartAt(long frame) { WriteAt = frame; Volatile.Write(ref _validFrom, frame); }
}

/// <summary>
/// Reads the long loops ahead of the mixer. With a thread of its own (a window with sound) the mixer never
/// waits: the reader tops up every window in use, the emptiest first, and a window the disk could not fill
/// in time leaves that one layer silent for the missing part, counted, while it catches up. Without one
/// (headless runs, tests, offline renders) the mixer fills a window itself the moment it needs it, so the
/// mix is the same as from memory, sample for sample.
/// </summary>
internal sealed class LoopStreamer : IDisposable
{
    /// <summary>
    /// One reader serves up to eight windows moving at once; with every read held up by d, each is topped up
    /// at least every 9 d (its eight and a re-armed start). Six seconds keep 1.5 s to spare at d = 0.5 s.
    /// </summary>
    public const double ReadAheadSeconds = 6;
    public const int DefaultWindowFrames = (int)(ReadAheadSeconds * Mixer.SampleRate);
    private readonly StreamCursor[] _cursors;
    private readonly int _capacity;
    private readonly bool _background;
    private readonly ManualResetEventSlim _wake = new();
    private readonly TextWriter _log;
    private readonly Thread? _thread;
    private volatile bool _stop;
    private double _slowestRead; // seconds, recent reads
    private double _slowestEver;
    private long _reads;
    private long _reportedMissing;
    private long _lastReport = -1;
    private readonly long _started = Environment.TickCount64;
    // With the start-up trace on, every hole is told as it comes, not once per 10 s.
    private static readonly bool Trace = Environment.GetEnvironmentVariable("VELMORA_STARTUP_TRACE") == "1";
    private static long _ringBytes;
    private readonly List<Memory<byte>> _pieces = new(2);

    public LoopStreamer(StreamCursor[] cursors, bool background, TextWriter? log = null, int capacityFrames = 0)
    {
        _cursors = cursors;
        _background = background;
        _log = log ?? Console.Error;
        _capacity = capacityFrames > 0 ? capacityFrames : DefaultWindowFrames;
        if (background)
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "velmora music reader" };
            _thread.Start();
        }
    }

    /// <summary>Read-ahead rings made by all streamers of the process, in bytes.</summary>
    public static long RingBytes => Interlocked.Read(ref _ringBytes);

    /// <summary>Frames of streamed layers mixed as silence because their samples had not been read yet (the mixer's count).</summary>
    public long MissingFrames;
    /// <summary>Times a streamed layer went silent that way.</summary>
    public long Holes;
    /// <summary>Frames a streamed layer entered late: its first samples were not read yet (or its clip was still being made).</summary>
    public long LateFrames;

    /// <summary>Test hook: the reader waits on this before each read while it is set.</summary>
    internal ManualResetEventSlim? Gate;

    public void Wake() { if (_background) _wake.Set(); }

    /// <summary>Mixer side, without a reader thread: fills the window now.</summary>
    public void FillNow(StreamCursor cursor)
    {
        if (!_background) Fill(cursor);
    }

    private void Run()
    {
        while (!_stop)
        {
            bool moving = Service();
            Report();
            _wake.Wait(moving ? 100 : 1000);
            _wake.Reset();
        }
    }

    /// <summary>Tops up every window that wants it, the emptiest first. True if any window is moving.</summary>
    private bool Service()
    {
        bool moving = false;
        while (!_stop)
        {
            StreamCursor? next = null;
            long least = long.MaxValue;
            foreach (var c in _cursors)
            {
                if (!c.InUse || c.Clip.File == null) continue;
                moving |= c.Moving;
                long consumed = c.Consumed;
                long ahead = c.WriteAt - consumed;
                // Behind, or room for a read worth making (0.6 s): kept near full while the disk has time to spare,
                // a window rides out the reads it waits behind when it has not.
                if (ahead >= _capacity - _capacity / 10) continue;
                // Windows that move come first: a parked one is wanted only at a start that may never come.
                long urgency = c.Moving ? ahead : ahead + 2L * _capacity;
                if (urgency < least) { least = urgency; next = c; }
            }
            if (next == null) break;
            Fill(next);
            Report();
        }
        return moving;
    }

    private void Fill(StreamCursor c)
    {
        var file = c.Clip.File;
        if (file == null) return;
        int ch = file.Channels, length = file.Frames;
        if (c.Ring == null)
        {
            c.Capacity = _capacity;
            c.Ring = GC.AllocateUninitializedArray<byte>(_capacity * ch * sizeof(short), pinned: true);
            Interlocked.Add(ref _ringBytes, (long)_capacity * ch * sizeof(short));
        }
        long consumed = c.Consumed;
        if (consumed > c.WriteAt)
        {
            // Fallen behind, or moved on: start again ahead of the mixer by what a read takes lately, so the
            // read lands before the mixer gets there. A window parked at a start is read from exactly there.
            long lead = _background && c.Moving ? Math.Min(_capacity / 2, (long)((2 * _slowestRead + 0.05) * Mixer.SampleRate)) : 0;
            c.StartAt(consumed + lead);
        }
        long limit = consumed + _capacity;
        int frameBytes = ch * sizeof(short);
        try
        {
            while (c.WriteAt < limit && !_stop)
            {
                // One request per fill: a slow disk costs per request. The ring's wrap is two pieces of one
                // request, and the file's tail lets a read run on past the loop's end.
                long w = c.WriteAt;
                int ringAt = (int)(w % _capacity), clipAt = (int)(w % length);
                int n = (int)Math.Min(limit - w, length + file.Tail - clipAt);
                int first = Math.Min(n, _capacity - ringAt);
                _pieces.Clear();
                _pieces.Add(c.Ring.AsMemory(ringAt * frameBytes, first * frameBytes));
                if (first < n) _pieces.Add(c.Ring.AsMemory(0, (n - first) * frameBytes));
                Gate?.Wait();
                long t0 = Stopwatch.GetTimestamp();
                file.Read(clipAt, _pieces);
                double took = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                _slowestRead = Math.Max(took, _slowestRead * 0.9);
                _slowestEver = Math.Max(_slowestEver, took);
                _reads++;
                c.WriteAt = w + n;
                c.Publish(w + n);
                // The mixer passed us while the disk took its time: start again ahead of it.
                if (c.Consumed > c.WriteAt) break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.WriteLine($"audio: reading {Path.GetFileName(file.Path)} failed ({e.Message}); that music is made again and kept in memory");
            c.Clip.StopStreaming();
        }
    }

    private void Report()
    {
        long missing = Interlocked.Read(ref MissingFrames);
        if (missing == _reportedMissing) return;
        long now = Environment.TickCount64;
        if (_lastReport >= 0 && now - _lastReport < (Trace ? 0 : 10_000)) return;
        _lastReport = now;
        _reportedMissing = missing;
        _log.WriteLine($"audio: the disk was slower than the music's read-ahead: {missing * 1000L / Mixer.SampleRate} ms of a layer silent so far " +
            $"({Interlocked.Read(ref Holes)} times; {now - _started} ms after the sound began)");
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        Gate?.Set();
        _thread?.Join();
        long missing = Interlocked.Read(ref MissingFrames);
        if (_reads > 0 && (missing > _reportedMissing || Trace))
            _log.WriteLine($"audio: streamed loops: {Interlocked.Read(ref Holes)} holes, {missing * 1000L / Mixer.SampleRate} ms of a layer silent, " +
                $"{Interlocked.Read(ref LateFrames) * 1000L / Mixer.SampleRate} ms of late entries, {_reads} reads, slowest {_slowestEver * 1000:0} ms");
    }
}
