namespace Velmora.Platform.Audio;

/// <summary>
/// Named events and parameters over the mixer. Unknown names are ignored with one warning per name, since
/// a typo in content must not stop the game.
/// </summary>
public sealed class AudioEngine : IAudioEngine, IMutable
{
    private readonly AudioBank _bank;
    private readonly IAudioOutput _output;
    private readonly TextWriter _log;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public AudioEngine(AudioBank bank, IAudioOutput output, TextWriter? log = null)
    {
        _bank = bank;
        _output = output;
        _log = log ?? Console.Error;
        Mixer = new Mixer(bank);
    }

    public Mixer Mixer { get; }
    public bool Muted { get => Mixer.Muted; set => Mixer.Muted = value; }
    public AudioBank Bank => _bank;
    public IAudioOutput Output => _output;

    public void PostEvent(string eventName, object? owner)
    {
        if (_bank.Events.TryGetValue(eventName, out var actions)) Mixer.Execute(actions);
        else Warn("event", eventName);
    }

    public void SetGlobalParameter(string name, float value)
    {
        if (_bank.ParamIndex.TryGetValue(name, out int index)) Mixer.SetParameter(index, value);
        else Warn("parameter", name);
    }

    public float GetGlobalParameter(string name) => Mixer.GetParameter(_bank.ParamIndex[name]);

    public void Pump(float dt) => _output.Pump(Mixer, dt);

    /// <summary>Renders the next <paramref name="seconds"/> of the mix as interleaved stereo.</summary>
    public float[] RenderOffline(double seconds)
    {
        int frames = (int)Math.Round(seconds * Mixer.SampleRate);
        var buffer = new float[frames * Mixer.Channels];
        Mixer.Render(buffer, 0, frames);
        return buffer;
    }

    private void Warn(string kind, string name)
    {
        if (_warned.Add(name)) _log.WriteLine($"audio: unknown {kind} \"{name}\" ignored");
    }

    public void Dispose() => _output.Dispose();
}
