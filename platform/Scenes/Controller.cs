using System.Collections;

namespace Velmora.Platform;

/// <summary>
/// Base of every scene controller. Public <see cref="ViewObject"/> fields are bound by name from the scene;
/// list fields are bound explicitly. Handlers bound to buttons are public parameterless void methods.
/// </summary>
public abstract class Controller
{
    private SceneEngine? _engine;
    internal Dictionary<string, Action>? Operations;

    /// <summary>The scene object that carries this controller.</summary>
    public ViewObject Self { get; internal set; } = null!;
    /// <summary>The name the scene gives this controller (used in handler references).</summary>
    public string ObjectName { get; internal set; } = "";
    internal int SceneGeneration { get; set; }
    internal bool KeptAlive { get; set; }

    protected SceneEngine Engine => _engine ?? throw new InvalidOperationException("controller is not attached to an engine");
    internal void Attach(SceneEngine engine) => _engine = engine;

    protected IKeyValueStore Store => Engine.Store;
    protected IAudioEngine Audio => Engine.Audio;
    protected IPlatformServices Platform => Engine.Platform;
    /// <summary>The engine clock, in seconds since the engine started.</summary>
    protected double Time => Engine.Time;

    /// <summary>Runs once, before the first frame of the scene.</summary>
    public virtual void Start() { }
    /// <summary>Runs once per frame with the frame's delta time in seconds.</summary>
    public virtual void Update(float dt) { }

    /// <summary>Runs the named parameterless operation of this controller after <paramref name="seconds"/>.</summary>
    protected void Invoke(string operation, float seconds) => Engine.Schedule(this, operation, seconds);
    /// <summary>Starts a routine: its first step runs now, then one step per frame (yield return null).</summary>
    protected void StartCoroutine(IEnumerator routine) => Engine.StartRoutine(this, routine);
    /// <summary>Keeps this controller and its object alive across scene loads.</summary>
    protected void DontDestroyOnLoad() => Engine.KeepAlive(this);
    /// <summary>Loads the named scene at the end of this frame.</summary>
    protected void LoadScene(string sceneName) => Engine.LoadScene(sceneName);
    /// <summary>Posts an audio event on this controller's own object.</summary>
    protected void PostEvent(string eventName) => Engine.Audio.PostEvent(eventName, Self);
    protected void SetGlobalParameter(string name, float value) => Engine.Audio.SetGlobalParameter(name, value);
}
