namespace Velmora.Platform.Audio;

/// <summary>How a parameter value 0..100 becomes a gain or a stereo position.</summary>
public enum CurveKind
{
    /// <summary>value/100.</summary>
    Linear,
    /// <summary>(value/100)^Exponent: 0 is silent, steps sound even across the range.</summary>
    Power,
    /// <summary>Stereo position 0 (left) .. 100 (right), equal-power.</summary>
    Pan,
}

public readonly record struct ParamCurve(CurveKind Kind, float Exponent = 1f)
{
    public static ParamCurve Linear => new(CurveKind.Linear);
    public static ParamCurve Volume => new(CurveKind.Power, 2f);
    public static ParamCurve Pan => new(CurveKind.Pan);

    /// <summary>Gain (or pan position 0..1) for a clamped value 0..100.</summary>
    public float Evaluate(float value)
    {
        float x = Math.Clamp(value, 0f, 100f) / 100f;
        return Kind == CurveKind.Power ? MathF.Pow(x, Exponent) : x;
    }
}

public enum BindTarget { BusGain, LayerGain, LayerPan }

public enum AudioActionKind { StartLayer, StopLayer, PlayOneShot, StopAll }

/// <summary>One step of an event. Target is a layer or one-shot index; Fade in seconds for stops.</summary>
public readonly record struct AudioAction(AudioActionKind Kind, int Target = -1, float Fade = 0.05f)
{
    public static AudioAction Start(int layer) => new(AudioActionKind.StartLayer, layer);
    public static AudioAction Stop(int layer, float fade = 0.5f) => new(AudioActionKind.StopLayer, layer, fade);
    public static AudioAction Play(int oneShot) => new(AudioActionKind.PlayOneShot, oneShot);
    public static AudioAction StopEverything(float fade = 0.01f) => new(AudioActionKind.StopAll, -1, fade);
}

internal sealed record BusDef(string Name);
internal sealed record LayerDef(string Name, AudioClip Clip, int Bus, float Gain, float ReverbSend, int SyncTo)
{
    public float DriftDepth { get; set; }
    public float DriftSeconds { get; set; } = 1f;
}
internal sealed record OneShotDef(string Name, AudioClip[] Variants, int Bus, float Gain, float ReverbSend);
internal sealed record ParamDef(string Name, float Initial);
internal readonly record struct Binding(int Param, BindTarget Target, int Index, ParamCurve Curve);

/// <summary>
/// The authored content the mixer plays: buses, looping layers, one-shots, parameters and the events that
/// drive them. Built once at load; the mixer only reads it.
/// </summary>
public sealed class AudioBank
{
    internal readonly List<BusDef> Buses = new();
    internal readonly List<LayerDef> Layers = new();
    internal readonly List<OneShotDef> OneShots = new();
    internal readonly List<ParamDef> Params = new();
    internal readonly List<Binding> Bindings = new();
    internal readonly Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AudioAction[]> Events = new(StringComparer.Ordinal);
    // Events by number, in the order added: the game's calls cross to the mixer as these numbers.
    internal readonly Dictionary<string, int> EventIndex = new(StringComparer.Ordinal);
    internal readonly List<AudioAction[]> EventActions = new();

    /// <summary>Gain of the summed mix before the soft limiter; leaves headroom for many layers at once.</summary>
    public float MasterGain { get; set; } = 0.5f;
    /// <summary>Level of the shared room reverb's return.</summary>
    public float ReverbReturn { get; set; } = 0.35f;

    public int AddBus(string name)
    {
        Buses.Add(new BusDef(name));
        return Buses.Count - 1;
    }

    /// <param name="syncTo">A layer whose position this one takes when started while that one plays, so music started later still lands on the beat.</param>
    public int AddLayer(string name, AudioClip clip, int bus, float gain = 1f, float reverbSend = 0f, int syncTo = -1)
    {
        CheckBus(bus);
        if (syncTo >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(syncTo));
        Layers.Add(new LayerDef(name, clip, bus, gain, reverbSend, syncTo));
        return Layers.Count - 1;
    }

    public int AddOneShot(string name, int bus, float gain, float reverbSend, params AudioClip[] variants)
    {
        CheckBus(bus);
        if (variants.Length == 0) throw new ArgumentException("a one-shot needs at least one clip");
        OneShots.Add(new OneShotDef(name, variants, bus, gain, reverbSend));
        return OneShots.Count - 1;
    }

    public void AddParameter(string name, float initial)
    {
        ParamIndex.Add(name, Params.Count);
        Params.Add(new ParamDef(name, Math.Clamp(initial, 0f, 100f)));
    }

    public void Bind(string param, BindTarget target, int index, ParamCurve curve)
    {
        if (!ParamIndex.TryGetValue(param, out int p)) throw new ArgumentException($"unknown parameter {param}");
        int count = target == BindTarget.BusGain ? Buses.Count : Layers.Count;
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        if (target == BindTarget.LayerPan && curve.Kind != CurveKind.Pan) throw new ArgumentException("pan needs a pan curve");
        Bindings.Add(new Binding(p, target, index, curve));
    }

    /// <summary>
    /// Lets a layer's level breathe by ±<paramref name="depth"/> (a fraction of its gain) over
    /// <paramref name="periodSeconds"/>. With periods unrelated to the loop length, the mix of a looping
    /// piece never repeats exactly, however long one stays in a room.
    /// </summary>
    public void SetDrift(int layer, float depth, float periodSeconds)
    {
        if (periodSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(periodSeconds));
        Layers[layer].DriftDepth = Math.Clamp(depth, 0f, 0.5f);
        Layers[layer].DriftSeconds = periodSeconds;
    }

    public void AddEvent(string name, params AudioAction[] actions)
    {
        Events.Add(name, actions);
        EventIndex.Add(name, EventActions.Count);
        EventActions.Add(actions);
    }

    public IEnumerable<string> EventNames => Events.Keys;
    public IEnumerable<string> ParameterNames => Params.Select(p => p.Name);
    public int LayerCount => Layers.Count;
    public string LayerName(int layer) => Layers[layer].Name;
    public int LayerIndex(string name) => Layers.FindIndex(l => l.Name == name);

    public IEnumerable<AudioClip> Clips =>
        Layers.Select(l => l.Clip).Concat(OneShots.SelectMany(o => o.Variants)).Distinct();

    /// <summary>Synthesises every clip not yet made, longest first, on up to <paramref name="workers"/> threads. Returns when all are ready.</summary>
    public void LoadAll(int workers = 0)
    {
        var pending = Clips.Where(c => !c.IsLoaded).OrderByDescending(c => c.Frames).ToArray();
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers > 0 ? workers : Environment.ProcessorCount };
        // No buffering: each worker takes the next clip only when free, so the long loops start first.
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(pending, loadBalance: true), options, c => c.Load());
        SampleBuffers.Release();
    }

    private void CheckBus(int bus)
    {
        if ((uint)bus >= (uint)Buses.Count) throw new ArgumentOutOfRangeException(nameof(bus));
    }
}
