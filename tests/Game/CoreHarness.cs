using System.Reflection;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Game;

/// <summary>A game scene made from GameManager's fields, in the visibility a new game has, on recording doubles.</summary>
internal sealed class CoreHarness
{
    /// <summary>What the authored scene hides at load: every state that a story step reveals, every window.</summary>
    public static readonly string[] HiddenAtNewGame = BuildHidden();

    private static string[] BuildHidden()
    {
        var list = new List<string>();
        foreach (var i in RecordKeys.ItemIcons) list.AddRange(new[] { "buttonItemIconUI" + i, "buttonOnItemIconUI" + i, "buttonCItemIconUI" + i });
        list.AddRange(new[]
        {
            "imageDeerOn", "imageLightStandOn", "imageShadow", "imageShadowOn",
            "imageCandle1Fire", "imageCandle2Fire", "imageCandle3Fire", "imageCandle1On", "imageCandle2On", "imageCandle3On",
            "imageCrocodileOn", "imageAnimalBoxOn", "imageZoomFruitBoxOn", "imageLastDoor", "imageKeyOff",
            "imageGrassesHamster", "imageHamsterGrasses", "imageMoonBoxOn", "imageDonutOn", "imageHamsterOpen", "imageHamsterOpenOff",
            "imageRainRoomDoorOpen", "imageLightning", "imageHamsterWheel", "buttonButterfly", "imageLight3",
            "buttonButterfly1", "buttonButterfly2", "buttonButterfly3", "buttonButterfly4", "imageButterflyBoxOn", "imageLeafBoxOn",
            "imageUmbrellaOn", "imageOpenDriver", "imageKaminariPicture", "imageKaminariStage3", "imageKaminariWhite", "imageLastDoorOpen",
            "imageZoomPictureMountain", "imageZoomCrocodile", "imageZoomAnimalBox", "imageZoomFruitBox", "imageZoomFruitBoxUP",
            "imageZoomLastDoor", "imageOpenMoon", "imageZoomMoonBox", "imageZoomRainRoomDoor", "imageZoomButterflyBox",
            "imageZoomLeafBox", "imageMemo", "imageZoomLastLock", "imageZoomBrokenLastDoor", "imageZoomBrokenLastDoorUp",
            "imageMenu", "imageTitle", "imageSound", "imageHintOn", "imageOpenBook", "BlackOut", "imageDontTouch",
            "imageGoalWhiteOut", "imageGoal", "imageReviewAndroid", "buttonGoToBackToTitle", "buttonGoalShare",
            "buttonLast1On", "buttonLast2On", "buttonLast3On", "buttonLast4On", "buttonLast5On", "buttonLast6On",
            "buttonLast7On", "buttonLast8On", "buttonLast9On",
        });
        return list.ToArray();
    }

    public MemoryStore Store { get; }
    public RecordingAudio Audio { get; } = new();
    public FakePlatform Platform { get; }
    public SceneEngine Engine { get; }
    public GameManager Game => Engine.FindController<GameManager>()!;

    public CoreHarness(MemoryStore? store = null, string language = "en")
    {
        Store = store ?? new MemoryStore();
        Platform = new FakePlatform(language);
        var scene = new ReflectionScene(("GameManager", () => new GameManager()));
        foreach (var h in HiddenAtNewGame) scene.Hidden.Add(h);
        Engine = new SceneEngine(scene, Store, Audio, Platform);
        Audio.Clock = () => Engine.Time;
        Engine.LoadSceneNow("GameScene");
    }

    public ViewObject Obj(string name) => Engine.Get(name);

    /// <summary>Runs a public handler or a private step of the controller by name, as a button or a delayed call would.</summary>
    public void Run(string method) => Call(Game, method);

    public static void Call(object target, string method)
    {
        var m = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null)
            ?? throw new MissingMethodException(target.GetType().Name, method);
        m.Invoke(target, null);
    }

    public object? Field(string name) =>
        typeof(GameManager).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(Game);

    public void SetField(string name, object value) =>
        typeof(GameManager).GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!.SetValue(Game, value);

    public int Flag(string name) => (int)Field(name)!;
    public float Float(string name) => (float)Field(name)!;

    public static MemoryStore StoreWith(params string[] keysSetToOne)
    {
        var s = new MemoryStore();
        foreach (var k in keysSetToOne) s.SetInt(k, 1);
        s.Flush();
        s.Log.Clear();
        return s;
    }

    /// <summary>Events posted since the given index.</summary>
    public List<string> EventsFrom(int index) => Audio.Events.Skip(index).Select(e => e.Event).ToList();
}
