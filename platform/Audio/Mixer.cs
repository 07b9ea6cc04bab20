using System.Runtime.InteropServices;

namespace Velmora.Platform.Audio;

/// <summary>
/// The software mixer: looping layers and one-shot voices summed in float, with per-layer gain and pan and
/// per-bus gain driven by parameters, a shared reverb, headroom and a soft limiter. All state is
/// preallocated; rendering allocates nothing. Owned by one thread, the mixing side: events, parameters and
/// rendering all come from it (the game's calls reach it through <see cref="CommandRing"/>); only
/// <see cref="Muted"/> may be set from anywhere. A layer whose clip is streamed from its cache file reads it
/// from a read-ahead window (<see cref="LoopStreamer"/>): two per layer, one for the voice playing and one
/// parked where the layer would start (its first frame, or where the layer it follows is), so a start finds
/// its samples already read.
/// </summary>
public sealed class Mixer : ICommandSink, IDisposable
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    private const int Block = 64;
    private const int MaxVoices = 48;
    // Gains glide towards their targets with this time constant, so parameter steps never click.
    private const float SmoothSeconds = 0.02f;
    private const float LayerFadeInSeconds = 0.004f;
    private const float LimiterKnee = 0.6f;
    private const float Ceiling = 0.985f;

    private struct Voice
    {
        public bool Active;
        public int Layer; // -1 for a one-shot
        public int Bus;
        public AudioClip Clip;
        public int Pos;
        public bool Loop;
        public float Gain;
        public float Send;
        public float Fade;
        public float FadeStep; // per sample
        public long Started;
        public short[]? Pcm;   // the samples played from memory; null while streamed or not made yet
        public int Cursor;     // the read-ahead window of a streamed layer, or -1
        public bool Starved;   // streamed and its window ran dry in the last block
        public bool Heard;     // has mixed samples since it started
    }

    private readonly AudioBank _bank;
    private readonly LayerDef[] _layers;
    private readonly OneShotDef[] _oneShots;
    private readonly Binding[] _bindings;
    private readonly AudioAction[][] _events;
    private readonly float[] _initial;
    private readonly float[] _params;
    private readonly float[] _busTarget, _busPrev, _busCur;
    private readonly float[] _layerGainT, _layerPanT;
    private readonly float[] _layerPrevL, _layerPrevR, _layerCurL, _layerCurR;
    private readonly int[] _layerVoice;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[] _dryL = new float[Block], _dryR = new float[Block], _send = new float[Block];
    private readonly Reverb _reverb = new();
    private readonly float _alpha;
    private bool _snap = true;
    private readonly bool[] _layerSnap;
    private bool _resetPending;
    private volatile bool _muted;
    private float _reverbGain = 1f, _reverbKillStep;
    private long _clock;
    private uint _rng = 0x9E3779B9u;
    private readonly StreamCursor[] _cursors;
    private readonly bool[] _cursorBusy;
    private readonly int[] _armed;
    private readonly LoopStreamer _streamer;

    /// <param name="readAhead">
    /// Streamed loops are read by a thread of their own and the mixer never waits for them (a window with
    /// sound); without it the mixer reads them itself when needed, and mixes exactly as from memory.
    /// </param>
    public Mixer(AudioBank bank, bool readAhead = false, TextWriter? log = null, int readAheadFrames = 0)
    {
        _bank = bank;
        _layers = bank.Layers.ToArray();
        _oneShots = bank.OneShots.ToArray();
        _bindings = bank.Bindings.ToArray();
        _events = bank.EventActions.ToArray();
        _initial = bank.Params.Select(p => p.Initial).ToArray();
        _params = (float[])_initial.Clone();
        int nb = bank.Buses.Count, nl = _layers.Length;
        _busTarget = new float[nb]; _busPrev = new float[nb]; _busCur = new float[nb];
        _layerGainT = new float[nl]; _layerPanT = new float[nl];
        _layerPrevL = new float[nl]; _layerPrevR = new float[nl];
        _layerCurL = new float[nl]; _layerCurR = new float[nl];
        _layerVoice = Enumerable.Repeat(-1, nl).ToArray();
        _layerSnap = new bool[nl];
        _alpha = 1f - MathF.Exp(-Block / (SmoothSeconds * SampleRate));
        _cursors = _layers.SelectMany(l => new[] { new StreamCursor(l.Clip), new StreamCursor(l.Clip) }).ToArray();
        _cursorBusy = new bool[_cursors.Length];
        _armed = Enumerable.Repeat(-1, nl).ToArray();
        _streamer = new LoopStreamer(_cursors, readAhead, log, readAheadFrames);
    }

    internal LoopStreamer Streamer => _streamer;

    /// <summary>Frames of streamed layers mixed as silence because the disk had not delivered them yet.</summary>
    public long StreamMissingFrames => Interlocked.Read(ref _streamer.MissingFrames);
    /// <summary>Times a streamed layer went silent that way.</summary>
    public long StreamHoles => Interlocked.Read(ref _streamer.Holes);

    public void Dispose() => _streamer.Dispose();

    /// <summary>Frames rendered since creation.</summary>
    public long FramesRendered => _clock;
    /// <summary>Silences the output; everything else mixes on.</summary>
    public bool Muted { get => _muted; set => _muted = value; }

    public int ActiveVoices
    {
        get { int n = 0; foreach (ref readonly var v in _voices.AsSpan()) if (v.Active) n++; return n; }
    }

    public bool IsLayerPlaying(int layer) => _layerVoice[layer] >= 0;

    public float GetParameter(int index) => _params[index];

    public void SetParameter(int index, float value)
    {
        if (float.IsNaN(value)) return;
        _params[index] = Math.Clamp(value, 0f, 100f);
    }

    /// <summary>Current smoothed left/right gain of a layer (the product of its bindings and its bus).</summary>
    public (float Left, float Right) LayerGain(int layer) => (_layerCurL[layer], _layerCurR[layer]);

    /// <summary>Carries out one command handed over by the game.</summary>
    public void Apply(in AudioCommand command)
    {
        if (command.Kind == AudioCommandKind.Event) { if ((uint)command.Index < (uint)_events.Length) Execute(_events[command.Index]); }
        else if ((uint)command.Index < (uint)_params.Length) SetParameter(command.Index, command.Value);
    }

    public void Execute(ReadOnlySpan<AudioAction> actions)
    {
        foreach (var a in actions)
        {
            switch (a.Kind)
            {
                case AudioActionKind.StartLayer: StartLayer(a.Target); break;
                case AudioActionKind.StopLayer: StopLayer(a.Target, a.Fade); break;
                case AudioActionKind.PlayOneShot: PlayOneShot(a.Target); break;
                case AudioActionKind.StopAll: StopAll(a.Fade); break;
            }
        }
    }

    private void StartLayer(int layer)
    {
        int cur = _layerVoice[layer];
        if (cur >= 0 && _voices[cur].FadeStep >= 0) return; // already running: keep its phase
        if (_resetPending) ResetMix();
        var def = _layers[layer];
        // A layer entering from silence takes its level from the mix as it is now, not glide from where it
        // was when it last played.
        if (!LayerSounds(layer)) _layerSnap[layer] = true;
        int pos = 0;
        if (def.SyncTo >= 0 && _layerVoice[def.SyncTo] >= 0)
            pos = _voices[_layerVoice[def.SyncTo]].Pos % def.Clip.Frames;
        int cursor = -1;
        if (def.Clip.File != null)
        {
            cursor = _armed[layer];
            _armed[layer] = -1;
            if (cursor < 0) cursor = TakeCursor(layer);
            if (cursor >= 0) Position(cursor, pos, moving: true);
        }
        int slot = AllocateVoice();
        _voices[slot] = new Voice
        {
            Active = true, Layer = layer, Bus = def.Bus, Clip = def.Clip, Pos = pos, Loop = true,
            Gain = 1f, Send = def.ReverbSend, Fade = 0f, FadeStep = 1f / (LayerFadeInSeconds * SampleRate),
            Started = _clock, Pcm = cursor >= 0 ? null : def.Clip.Pcm, Cursor = cursor,
        };
        _layerVoice[layer] = slot;
    }

    private void StopLayer(int layer, float fade)
    {
        int cur = _layerVoice[layer];
        if (cur < 0) return;
        _voices[cur].FadeStep = -1f / (MathF.Max(fade, 0.001f) * SampleRate);
        _layerVoice[layer] = -1;
    }

    private void PlayOneShot(int index)
    {
        var def = _oneShots[index];
        _rng = _rng * 1664525u + 1013904223u;
        var clip = def.Variants[(int)((_rng >> 16) % (uint)def.Variants.Length)];
        if (!clip.IsLoaded) return; // still being made at start-up: a missed effect beats a late one
        if (_resetPending) ResetMix();
        int slot = AllocateVoice();
        _voices[slot] = new Voice
        {
            Active = true, Layer = -1, Bus = def.Bus, Clip = clip, Pos = 0, Loop = false,
            Gain = def.Gain, Send = def.ReverbSend, Fade = 1f, FadeStep = 0f, Started = _clock,
            Pcm = clip.Pcm, Cursor = -1,
        };
    }

    private void StopAll(float fade)
    {
        float step = -1f / (MathF.Max(fade, 0.001f) * SampleRate);
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Active) _voices[i].FadeStep = MathF.Min(_voices[i].FadeStep, step);
        Array.Fill(_layerVoice, -1);
        _reverbKillStep = -step;
        _resetPending = true;
    }

    /// <summary>
    /// After "stop everything" the mix goes back to the bank's initial values, with no glide, so the next
    /// piece (a new visit of the scene) starts from a fresh mix and not from the last one heard. It happens
    /// once the stop has faded out, or at the next sound started if that comes first: values sent while the
    /// stop fades (the rest of that frame's mix) are for the fading sound only.
    /// </summary>
    private void ResetMix()
    {
        _resetPending = false;
        Array.Copy(_initial, _params, _params.Length);
        _snap = true;
    }

    private bool LayerSounds(int layer)
    {
        foreach (ref readonly var v in _voices.AsSpan()) if (v.Active && v.Layer == layer) return true;
        return false;
    }

    private int AllocateVoice()
    {
        int oldest = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].Active) return i;
            if (_voices[i].Layer < 0 && (oldest < 0 || _voices[i].Started < _voices[oldest].Started)) oldest = i;
        }
        // Every voice busy: the oldest one-shot gives way (layers are never stolen).
        int slot = oldest >= 0 ? oldest : 0;
        EndVoice(ref _voices[slot]);
        return slot;
    }

    private void EndVoice(ref Voice v)
    {
        v.Active = false;
        v.Pcm = null;
        if (v.Cursor >= 0) ReleaseCursor(v.Cursor);
        v.Cursor = -1;
    }

    private int TakeCursor(int layer)
    {
        for (int k = 2 * layer; k < 2 * layer + 2; k++)
        {
            if (_cursorBusy[k]) continue;
            _cursorBusy[k] = true;
            _cursors[k].InUse = true;
            return k;
        }
        return -1;
    }

    private void ReleaseCursor(int k)
    {
        _cursorBusy[k] = false;
        _cursors[k].InUse = false;
        _cursors[k].Moving = false;
    }

    /// <summary>Points a window at the clip's frame <paramref name="pos"/>, waking the reader if that is not read yet.</summary>
    private void Position(int k, int pos, bool moving)
    {
        var c = _cursors[k];
        bool starts = moving && !c.Moving;
        c.Moving = moving;
        // A window that starts moving needs the reader's attention from now on, not at its next idle look.
        if (c.JumpTo(pos, c.Clip.Frames) | starts) _streamer.Wake();
    }

    /// <summary>
    /// After each block: every streamed layer that is not playing keeps a window parked where a start would
    /// take it now, so the start has its samples at once.
    /// </summary>
    private void KeepStartsReady()
    {
        for (int l = 0; l < _layers.Length; l++)
        {
            var def = _layers[l];
            if (def.Clip.File == null || _layerVoice[l] >= 0) continue;
            if (_armed[l] < 0 && (_armed[l] = TakeCursor(l)) < 0) continue;
            int lead = def.SyncTo >= 0 ? _layerVoice[def.SyncTo] : -1;
            Position(_armed[l], lead >= 0 ? _voices[lead].Pos % def.Clip.Frames : 0, moving: lead >= 0);
        }
    }

    /// <summary>Renders <paramref name="frames"/> interleaved stereo frames into <paramref name="output"/> from <paramref name="offset"/>.</summary>
    public void Render(float[] output, int offset, int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(Block, frames);
            RenderBlock(output, offset, n);
            // Muted, the voices still advance, so unmuting resumes the mix where it would be.
            if (_muted) Array.Clear(output, offset, n * Channels);
            offset += n * Channels;
            frames -= n;
        }
    }

    private void UpdateGains()
    {
        Array.Fill(_busTarget, 1f);
        double seconds = _clock / (double)SampleRate;
        for (int l = 0; l < _layers.Length; l++)
        {
            var def = _layers[l];
            float drift = def.DriftDepth == 0f ? 1f
                : 1f + def.DriftDepth * (float)Math.Sin(2 * Math.PI * (seconds / def.DriftSeconds + l * 0.37));
            _layerGainT[l] = def.Gain * drift;
            _layerPanT[l] = 0.5f;
        }
        foreach (ref readonly var b in _bindings.AsSpan())
        {
            float v = b.Curve.Evaluate(_params[b.Param]);
            switch (b.Target)
            {
                case BindTarget.BusGain: _busTarget[b.Index] *= v; break;
                case BindTarget.LayerGain: _layerGainT[b.Index] *= v; break;
                case BindTarget.LayerPan: _layerPanT[b.Index] = v; break;
            }
        }
        float a = _snap ? 1f : _alpha;
        for (int b = 0; b < _busCur.Length; b++)
        {
            _busPrev[b] = _snap ? _busTarget[b] : _busCur[b];
            _busCur[b] += (_busTarget[b] - _busCur[b]) * a;
        }
        for (int l = 0; l < _layers.Length; l++)
        {
            float g = _layerGainT[l] * _busTarget[_layers[l].Bus];
            float theta = _layerPanT[l] * (MathF.PI / 2);
            float pl = MathF.Sqrt(2f) * MathF.Cos(theta), pr = MathF.Sqrt(2f) * MathF.Sin(theta);
            if (_layers[l].Clip.Channels == 2) { pl = MathF.Min(1f, pl); pr = MathF.Min(1f, pr); }
            float tl = g * pl, tr = g * pr;
            if (_snap || _layerSnap[l])
            {
                _layerPrevL[l] = _layerCurL[l] = tl;
                _layerPrevR[l] = _layerCurR[l] = tr;
                _layerSnap[l] = false;
                continue;
            }
            _layerPrevL[l] = _layerCurL[l];
            _layerPrevR[l] = _layerCurR[l];
            _layerCurL[l] += (tl - _layerCurL[l]) * a;
            _layerCurR[l] += (tr - _layerCurR[l]) * a;
        }
        _snap = false;
    }

    private void RenderBlock(float[] output, int offset, int n)
    {
        UpdateGains();
        Array.Clear(_dryL, 0, n);
        Array.Clear(_dryR, 0, n);
        Array.Clear(_send, 0, n);

        for (int vi = 0; vi < _voices.Length; vi++)
        {
            ref var v = ref _voices[vi];
            if (!v.Active) continue;
            float g0L, g0R, g1L, g1R;
            if (v.Layer >= 0)
            {
                int l = v.Layer;
                g0L = _layerPrevL[l]; g0R = _layerPrevR[l]; g1L = _layerCurL[l]; g1R = _layerCurR[l];
            }
            else
            {
                g0L = g0R = _busPrev[v.Bus] * v.Gain;
                g1L = g1R = _busCur[v.Bus] * v.Gain;
            }
            float f0 = v.Fade, f1 = Math.Clamp(v.Fade + v.FadeStep * n, 0f, 1f);
            g0L *= f0; g0R *= f0; g1L *= f1; g1R *= f1;
            v.Fade = f1;

            MixAny(ref v, n, g0L, g0R, g1L, g1R);
            if (v.FadeStep < 0 && v.Fade <= 0f) v.Active = false;
            if (!v.Active)
            {
                EndVoice(ref v);
                if (v.Layer >= 0 && _layerVoice[v.Layer] == vi) _layerVoice[v.Layer] = -1;
            }
        }
        KeepStartsReady();

        if (_reverbKillStep > 0)
        {
            // Everything stopped: the room's tail goes too, then the room starts empty.
            float next = _reverbGain - _reverbKillStep * n;
            if (next <= 0f)
            {
                _reverb.Clear(); _reverbGain = 1f; _reverbKillStep = 0f; Array.Clear(_send, 0, n);
                if (_resetPending) ResetMix();
            }
            else _reverbGain = next;
        }
        _reverb.Process(_send, _dryL, _dryR, n, _bank.ReverbReturn * (_reverbKillStep > 0 ? _reverbGain : 1f));

        float master = _bank.MasterGain;
        for (int i = 0; i < n; i++)
        {
            output[offset + 2 * i] = SoftLimit(_dryL[i] * master);
            output[offset + 2 * i + 1] = SoftLimit(_dryR[i] * master);
        }
        _clock += n;
    }

    /// <summary>
    /// One voice's block, from memory or from its read-ahead window. A streamed layer that has no samples for
    /// part of the block is silent for that part only, and keeps time. A voice still on memory when its clip
    /// turns streamed moves to the window once the window holds the whole block, at the same frame.
    /// </summary>
    private void MixAny(ref Voice v, int n, float g0L, float g0R, float g1L, float g1R)
    {
        var clip = v.Clip;
        int len = clip.Frames;
        if (v.Layer >= 0 && clip.File != null)
        {
            if (v.Cursor < 0 && (v.Cursor = TakeCursor(v.Layer)) >= 0) Position(v.Cursor, v.Pos, moving: true);
        }
        else if (v.Cursor >= 0) { ReleaseCursor(v.Cursor); v.Cursor = -1; }
        if (v.Pcm == null && clip.File == null) v.Pcm = clip.Pcm;

        if (v.Cursor >= 0)
        {
            var cursor = _cursors[v.Cursor];
            if (!cursor.Covers(n)) _streamer.FillNow(cursor);
            if (v.Pcm == null || cursor.Covers(n))
            {
                v.Pcm = null;
                MixWindow(ref v, cursor, n, g0L, g0R, g1L, g1R);
                return;
            }
            cursor.Advance(n);
        }
        if (v.Pcm != null) { v.Heard = true; MixMemory(ref v, v.Pcm, len, n, g0L, g0R, g1L, g1R); return; }
        // Not made yet, or streamed with no window free: keep time so the layer enters in step with the others.
        if (clip.File != null) CountMissing(ref v, n);
        v.Pos += n;
        if (v.Pos >= len) { if (v.Loop) v.Pos %= len; else v.Active = false; }
    }

    private void MixMemory(ref Voice v, short[] data, int len, int n, float g0L, float g0R, float g1L, float g1R)
    {
        int pos = v.Pos, i = 0;
        while (i < n)
        {
            int count = Math.Min(n - i, len - pos);
            MixFrames(v.Clip.Channels, data, pos, count, i, n, v.Send, g0L, g0R, g1L, g1R);
            i += count;
            pos += count;
            if (pos >= len) { if (v.Loop) pos = 0; else { v.Active = false; break; } }
        }
        v.Pos = pos;
    }

    private void MixWindow(ref Voice v, StreamCursor cursor, int n, float g0L, float g0R, float g1L, float g1R)
    {
        // What was published first, then where it starts: the reader moves the start only before it publishes.
        long c = cursor.Consumed, written = cursor.Written, validFrom = cursor.ValidFrom;
        long from = Math.Max(c, validFrom), to = Math.Min(written, c + n);
        if (to > from && cursor.Ring is { } bytes)
        {
            var ring = MemoryMarshal.Cast<byte, short>(bytes.AsSpan());
            int cap = cursor.Capacity, at = (int)(from % cap), i = (int)(from - c), count = (int)(to - from);
            int first = Math.Min(count, cap - at);
            MixFrames(v.Clip.Channels, ring, at, first, i, n, v.Send, g0L, g0R, g1L, g1R);
            if (first < count) MixFrames(v.Clip.Channels, ring, 0, count - first, i + first, n, v.Send, g0L, g0R, g1L, g1R);
        }
        if (to - from < n) CountMissing(ref v, n - (int)Math.Max(0, to - from));
        else v.Starved = false;
        if (to > from) v.Heard = true;
        cursor.Advance(n);
        v.Pos = (int)((v.Pos + (long)n) % v.Clip.Frames);
    }

    private void CountMissing(ref Voice v, int frames)
    {
        // Not heard yet (its clip was still being made, or no window was free): a late entry, not a hole.
        if (!v.Heard) { Interlocked.Add(ref _streamer.LateFrames, frames); return; }
        Interlocked.Add(ref _streamer.MissingFrames, frames);
        if (!v.Starved) Interlocked.Increment(ref _streamer.Holes);
        v.Starved = true;
    }

    /// <summary>Adds <paramref name="count"/> frames of <paramref name="data"/> from frame <paramref name="at"/> into the block from its frame <paramref name="i0"/>.</summary>
    private void MixFrames(int channels, ReadOnlySpan<short> data, int at, int count, int i0, int n, float send, float g0L, float g0R, float g1L, float g1R)
    {
        // The PCM scale folds into the gains: one multiply per sample either way.
        const float k = 1f / AudioClip.PcmScale;
        g0L *= k; g0R *= k; g1L *= k; g1R *= k;
        float dL = (g1L - g0L) / n, dR = (g1R - g0R) / n;
        if (channels == 1)
        {
            for (int j = 0; j < count; j++)
            {
                int i = i0 + j;
                float s = data[at + j];
                float l = s * (g0L + dL * i), r = s * (g0R + dR * i);
                _dryL[i] += l; _dryR[i] += r; _send[i] += (l + r) * send;
            }
        }
        else
        {
            for (int j = 0; j < count; j++)
            {
                int i = i0 + j, p = 2 * (at + j);
                float l = data[p] * (g0L + dL * i), r = data[p + 1] * (g0R + dR * i);
                _dryL[i] += l; _dryR[i] += r; _send[i] += (l + r) * send;
            }
        }
    }

    /// <summary>Transparent below the knee, then bends smoothly towards a ceiling below full scale.</summary>
    internal static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x * Ceiling;
        float y = LimiterKnee + (1f - LimiterKnee) * MathF.Tanh((a - LimiterKnee) / (1f - LimiterKnee));
        return MathF.CopySign(y * Ceiling, x);
    }
}
