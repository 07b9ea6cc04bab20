namespace Velmora.Platform.Audio;

/// <summary>What an output pulls the mix from, on whichever thread mixes.</summary>
public interface IAudioSource
{
    /// <summary>Takes in every command the game has handed over, then mixes <paramref name="frames"/> interleaved stereo frames.</summary>
    void Render(float[] output, int offset, int frames);
}

/// <summary>
/// Named events and parameters over the mixer. The game's calls, on its frame thread, only turn names into
/// the bank's numbers and queue them; the mixer, on the output's side, takes them in and mixes (see
/// <see cref="CommandRing"/>). Unknown names are ignored with one warning per name, since a typo in content
/// must not stop the game.
/// </summary>
public sealed class AudioEngine : IAudioEngine, IMutable, IAudioSource
{
    private readonly AudioBank _bank;
    private readonly IAudioOutput _output;
    private readonly TextWriter _log;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly CommandRing _commands;
    private readonly float[] _sent;
    private bool _warnedFull;

    /// <param name="readAhead">Streamed loops are read ahead by a thread of their own (see <see cref="Audio.Mixer"/>).</param>
    public AudioEngine(AudioBank bank, IAudioOutput output, TextWriter? log = null, bool readAhead = false)
    {
        _bank = bank;
        _output = output;
        _log = log ?? Console.Error;
        Mixer = new Mixer(bank, readAhead, _log);
        _sent = bank.Params.Select(p => p.Initial).ToArray();
        // Two seconds of the game's busiest frames (17 values and a few events each) fit many times over.
        _commands = new CommandRing(8192);
    }

    /// <summary>Belongs to the mixing side: read it from the thread that renders (offline, the caller's).</summary>
    public Mixer Mixer { get; }
    public bool Muted { get => Mixer.Muted; set => Mixer.Muted = value; }
    public bool Silent => _output.Silent;
    public AudioBank Bank => _bank;
    public IAudioOutput Output => _output;
    public CommandRing Commands => _commands;

    public void PostEvent(string eventName, object? owner)
    {
        if (_bank.EventIndex.TryGetValue(eventName, out int index)) Send(new AudioCommand(AudioCommandKind.Event, index));
        else Warn("event", eventName);
    }

    public void SetGlobalParameter(string name, float value)
    {
        if (!_bank.ParamIndex.TryGetValue(name, out int index)) { Warn("parameter", name); return; }
        if (float.IsNaN(value)) return;
        value = Math.Clamp(value, 0f, 100f);
        _sent[index] = value;
        Send(new AudioCommand(AudioCommandKind.Parameter, index, value));
    }

    /// <summary>The value the game last set (the mixer takes it in at its next block).</summary>
    public float GetGlobalParameter(string name) => _sent[_bank.ParamIndex[name]];

    /// <summary>Once per frame on the frame thread: hands the frame's commands over, then lets the output run.</summary>
    public void Pump(float dt)
    {
        _commands.Publish();
        _output.Pump(this, dt);
    }

    public void Render(float[] output, int offset, int frames)
    {
        _commands.Drain(Mixer);
        Mixer.Render(output, offset, frames);
    }

    /// <summary>Renders the next <paramref name="seconds"/> of the mix as interleaved stereo, on the caller's thread (tests, tools).</summary>
    public float[] RenderOffline(double seconds)
    {
        int frames = (int)Math.Round(seconds * Mixer.SampleRate);
        var buffer = new float[frames * Mixer.Channels];
        _commands.Publish();
        Render(buffer, 0, frames);
        return buffer;
    }

    private void Send(in AudioCommand command)
    {
        if (_commands.Write(command) || _warnedFull) return;
        _warnedFull = true;
        _log.WriteLine("audio: the mixer has fallen behind; sound commands are being dropped");
    }

    private void Warn(string kind, string name)
    {
        if (_warned.Add(name)) _log.WriteLine($"audio: unknown {kind} \"{name}\" ignored");
    }

    public void Dispose()
    {
        // The mixing first: the reader goes once nothing reads its windows.
        _output.Dispose();
        Mixer.Dispose();
    }
}
