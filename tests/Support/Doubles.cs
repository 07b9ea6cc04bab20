namespace Velmora.Platform.Testing;

/// <summary>In-memory store that records every operation, for tests and the headless harness.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, int> _pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> _deleted = new(StringComparer.Ordinal);

    /// <summary>What has been flushed: the state that would survive a kill.</summary>
    public Dictionary<string, int> Committed { get; } = new(StringComparer.Ordinal);
    /// <summary>Every operation in order: "set Horn 1", "get Horn", "delete Horn", "flush".</summary>
    public List<string> Log { get; } = new();

    public int GetInt(string key, int defaultValue)
    {
        Log.Add($"get {key}");
        if (_pending.TryGetValue(key, out var v)) return v;
        if (_deleted.Contains(key)) return defaultValue;
        return Committed.TryGetValue(key, out var c) ? c : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        Log.Add($"set {key} {value}");
        _deleted.Remove(key);
        _pending[key] = value;
    }

    public void DeleteKey(string key)
    {
        Log.Add($"delete {key}");
        _pending.Remove(key);
        _deleted.Add(key);
    }

    public void Flush()
    {
        Log.Add("flush");
        foreach (var k in _deleted) Committed.Remove(k);
        foreach (var (k, v) in _pending) Committed[k] = v;
        _pending.Clear();
        _deleted.Clear();
    }

    /// <summary>Drops what was not flushed, as a kill would.</summary>
    public void SimulateKill()
    {
        _pending.Clear();
        _deleted.Clear();
    }
}

/// <summary>Audio engine that records events and the last value of every parameter.</summary>
public sealed class RecordingAudio : IAudioEngine
{
    public List<(double Time, string Event, object? Owner)> Events { get; } = new();
    public Dictionary<string, float> Parameters { get; } = new(StringComparer.Ordinal);
    /// <summary>Number of SetGlobalParameter calls, per name.</summary>
    public Dictionary<string, int> ParameterSets { get; } = new(StringComparer.Ordinal);
    public Func<double>? Clock { get; set; }

    public IEnumerable<string> EventNames => Events.Select(e => e.Event);

    public void PostEvent(string eventName, object? owner) => Events.Add((Clock?.Invoke() ?? 0, eventName, owner));

    public void SetGlobalParameter(string name, float value)
    {
        Parameters[name] = value;
        ParameterSets[name] = ParameterSets.TryGetValue(name, out var n) ? n + 1 : 1;
    }

    public void Pump(float dt) { }
    public void Dispose() { }
}

/// <summary>Platform services for tests: fixed language, a temporary data folder, recorded URLs and shares.</summary>
public sealed class FakePlatform : IPlatformServices, IAfterFrame
{
    public FakePlatform(string language = "en", string? dataPath = null)
    {
        SystemLanguage = language;
        PersistentDataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "velmora-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string SystemLanguage { get; set; }
    public string PersistentDataPath { get; }
    public List<string> OpenedUrls { get; } = new();
    public List<string> Captures { get; } = new();
    public List<(string Text, string Links, string Image)> Shares { get; } = new();
    /// <summary>When true, a requested capture is written as a small PNG stand-in once the frame is drawn.</summary>
    public bool WriteCaptures { get; set; } = true;
    /// <summary>When set, a requested capture fails with this reason once the frame is drawn.</summary>
    public string? FailCaptures { get; set; }
    private readonly Dictionary<string, string> _failed = new();
    private readonly List<string> _queued = new();

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void CaptureScreen(string fileName)
    {
        Captures.Add(fileName);
        _queued.Add(fileName);
        _failed.Remove(Path.Combine(PersistentDataPath, fileName));
    }

    public void AfterFrameDrawn()
    {
        foreach (var f in _queued)
        {
            if (FailCaptures != null) _failed[Path.Combine(PersistentDataPath, f)] = FailCaptures;
            else if (WriteCaptures) File.WriteAllBytes(Path.Combine(PersistentDataPath, f), new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        }
        _queued.Clear();
    }

    public string? CaptureFailure(string path) => _failed.TryGetValue(path, out var why) ? why : null;

    public bool FileExists(string path) => File.Exists(path);
    public void DeleteFile(string path) { if (File.Exists(path)) File.Delete(path); }
    public void Share(string text, string linkText, string imagePath) => Shares.Add((text, linkText, imagePath));
}
