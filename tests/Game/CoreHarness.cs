using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Game;

/// <summary>A game scene made from GameManager's fields, in the visibility a new game has, on recording doubles.</summary>
internal sealed class CoreHarness : GameRig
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

    public CoreHarness(MemoryStore? store = null, string language = "en")
        : base(_ => NewGameScene(), "GameScene", store, language) { }

    /// <summary>GameScene from GameManager's fields, hidden as the authored scene has them.</summary>
    public static ReflectionScene NewGameScene()
    {
        var scene = new ReflectionScene(("GameManager", () => new GameManager()));
        foreach (var h in HiddenAtNewGame) scene.Hidden.Add(h);
        return scene;
    }

    /// <summary>Runs a public handler or a private step of the controller by name, as a button or a delayed call would.</summary>
    public void Run(string method) => Invoke(method, includingPrivate: true);
}
