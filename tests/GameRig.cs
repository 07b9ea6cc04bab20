using System.Reflection;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Testing;

namespace Velmora.Tests;

/// <summary>
/// The engine on in-memory services (store, recorded audio, fake platform) with the frame and tap steps every
/// game test takes; the harnesses differ only in the scenes they hand it.
/// </summary>
internal class GameRig
{
    public MemoryStore Store { get; }
    /// <summary>What the game posted, unless the rig was handed an audio engine of its own.</summary>
    public RecordingAudio Audio { get; } = new();
    public FakePlatform Platform { get; }
    public SceneEngine Engine { get; }
    public ISceneSource Scenes { get; }
    public GameManager Game => Engine.FindController<GameManager>()!;

    /// <param name="scenes">Made once the platform exists, so a loader can follow its language.</param>
    public GameRig(Func<FakePlatform, ISceneSource> scenes, string firstScene, MemoryStore? store = null, string language = "en",
        IAudioEngine? audio = null, string? dataPath = null)
    {
        Store = store ?? new MemoryStore();
        Platform = new FakePlatform(language, dataPath);
        Scenes = scenes(Platform);
        Engine = new SceneEngine(Scenes, Store, audio ?? Audio, Platform);
        Audio.Clock = () => Engine.Time;
        Engine.LoadSceneNow(firstScene);
    }

    public ViewObject Obj(string name) => Engine.Get(name);
    public bool Shown(string name) => Engine.Get(name).ActiveSelf;

    /// <summary>One frame as the window runs it: logic, then the drawing after which the platform writes captures.</summary>
    public void Frame(float dt, Action? beforeDraw = null)
    {
        Engine.Frame(dt);
        beforeDraw?.Invoke();
        Platform.AfterFrameDrawn();
    }

    /// <summary>Lets time pass in tenths of a second.</summary>
    public void Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.1f) Frame(0.1f);
    }

    /// <summary>A player's tap on the middle of a reachable object, handled in the frame after it.</summary>
    public void Tap(string name)
    {
        var o = Engine.Get(name);
        Assert.True(Engine.IsReachable(o), name + " is not reachable");
        TapMiddle(o);
        Frame(0.016f);
    }

    /// <summary>Queues a tap on the middle of the object, reachable or not; the next frame handles it.</summary>
    public void TapMiddle(ViewObject o)
    {
        var (x, y) = o.CanvasPosition;
        Engine.Tap(x + o.Width / 2, y + o.Height / 2);
    }

    /// <summary>Forgets what has been recorded so far, so a test sees only its own effects.</summary>
    public void Settle()
    {
        Audio.Events.Clear();
        Store.Log.Clear();
    }

    public void AssertShown(IEnumerable<string> names)
    {
        foreach (var n in names) Assert.True(Shown(n), n + " should be shown");
    }

    public void AssertHidden(IEnumerable<string> names)
    {
        foreach (var n in names) Assert.False(Shown(n), n + " should be hidden");
    }

    /// <summary>Since the last <see cref="Settle"/>: no sound posted, nothing written to the store.</summary>
    public void AssertNothingHeardOrSaved()
    {
        Assert.Empty(Audio.Events);
        Assert.Empty(Store.Log);
    }

    /// <summary>Events posted since the last <see cref="Settle"/>.</summary>
    public string[] EventNames() => Audio.Events.Select(e => e.Event).ToArray();

    /// <summary>Runs a parameterless method of the game by name; private steps only when asked for.</summary>
    protected void Invoke(string method, bool includingPrivate)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | (includingPrivate ? BindingFlags.NonPublic : 0);
        var m = typeof(GameManager).GetMethod(method, flags, null, Type.EmptyTypes, null)
            ?? throw new MissingMethodException(nameof(GameManager), method);
        m.Invoke(Game, null);
    }

    public object? Field(string name) => FieldOf(name).GetValue(Game);
    public void SetField(string name, object value) => FieldOf(name).SetValue(Game, value);
    public int Flag(string name) => (int)Field(name)!;
    public float Float(string name) => (float)Field(name)!;

    public static int Flag(GameManager game, string name) => (int)FieldOf(name).GetValue(game)!;

    private static FieldInfo FieldOf(string name) =>
        typeof(GameManager).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        ?? throw new ArgumentException($"no field {name}");

    /// <summary>A committed record with the given keys set to one, its log cleared.</summary>
    public static MemoryStore StoreWith(params string[] keysSetToOne)
    {
        var s = new MemoryStore();
        foreach (var k in keysSetToOne) s.SetInt(k, 1);
        s.Flush();
        s.Log.Clear();
        return s;
    }
}
