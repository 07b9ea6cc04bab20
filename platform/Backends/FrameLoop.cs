namespace Velmora.Platform.Backends;

/// <summary>
/// One frame, in the one order every host runs it (window, headless, snapshot, gallery):
/// <list type="number">
/// <item>the host's input (the window's queued clicks and keys; nothing elsewhere);</item>
/// <item><see cref="IFrameDriver.BeforeFrame"/>: a script or test acts, or ends the run by returning false;</item>
/// <item><see cref="SceneEngine.Frame"/>: taps, due delayed calls, routines, updates, a scene change;</item>
/// <item>the host's drawing of that state (window textures; a snapshot or nothing elsewhere);</item>
/// <item>after-frame hooks: the platform completes captures of the frame just drawn, then the sound is pumped;</item>
/// <item>the host's own after-frame work (background preparation, cache upkeep);</item>
/// <item><see cref="IFrameDriver.AfterFrame"/>.</item>
/// </list>
/// It also holds the run's state that every host needs (frame count, "a scene was loaded in this frame"), so a
/// new run starts from nothing in one place: make a new loop per run and dispose it at the end.
/// </summary>
public sealed class FrameLoop : IDisposable
{
    private readonly IAfterFrame? _afterFrame;
    private bool _loadSeen;

    /// <param name="afterFrame">who completes captures after the drawing; the engine's platform when not given</param>
    /// <param name="startsWithLoad">the run's first frame shows a scene loaded just before it (the window's start-up)</param>
    public FrameLoop(SceneEngine engine, IFrameDriver? driver = null, IAfterFrame? afterFrame = null, bool startsWithLoad = false)
    {
        Engine = engine;
        Driver = driver;
        _afterFrame = afterFrame ?? engine.Platform as IAfterFrame;
        _loadSeen = startsWithLoad;
        engine.SceneLoaded += OnSceneLoaded;
    }

    public SceneEngine Engine { get; }
    /// <summary>Who drives the frames; may change between runs of one host.</summary>
    public IFrameDriver? Driver { get; set; }
    /// <summary>Frames begun in this run; the frame in progress counts.</summary>
    public long Number { get; private set; }
    /// <summary>A scene was loaded during this frame (or this is a run's first frame that starts with one).</summary>
    public bool SceneLoaded { get; private set; }

    /// <summary>Step 1.</summary>
    public Action? Input { get; set; }
    /// <summary>After step 2, when the frame goes ahead: where hosts start timing the frame's own work.</summary>
    public Action? Started { get; set; }
    /// <summary>Step 4, with the frame's time step.</summary>
    public Action<float>? Draw { get; set; }
    /// <summary>Step 6, with the frame's time step.</summary>
    public Action<float>? AfterDrawn { get; set; }

    private void OnSceneLoaded(string _) => _loadSeen = true;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds; false when the driver ended the run (nothing else ran).</summary>
    public bool Step(float dt)
    {
        Number++;
        Input?.Invoke();
        if (Driver != null && !Driver.BeforeFrame(Engine)) return false;
        Started?.Invoke();
        Engine.Frame(dt);
        SceneLoaded = _loadSeen;
        _loadSeen = false;
        Draw?.Invoke(dt);
        _afterFrame?.AfterFrameDrawn();
        Engine.Audio.Pump(dt);
        AfterDrawn?.Invoke(dt);
        Driver?.AfterFrame(Engine);
        return true;
    }

    public void Dispose() => Engine.SceneLoaded -= OnSceneLoaded;
}
