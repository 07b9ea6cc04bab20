/*
 * Starts the game from stores holding chosen record keys and checks the room, flags and sound that
 * result. Rows pairs each set of keys with the objects expected shown and hidden, and one theory
 * builds a CoreHarness per row and compares them right after start-up. The remaining tests cover a
 * new game with an empty record and two music volumes, which need frames to be run before they can
 * be read.
 */
using static Velmora.Tests.Game.RecordKeys;

namespace Velmora.Tests.Game;

public class RestoreTests
{
    // keys stored as 1 | shown after start-up | hidden after start-up | doesHaveCandleFireend | doesHaveShadowOn
    public static TheoryData<string, string, string, int, int> Rows => new()
    {
        { "", "buttonHorn imageLight imageLightOff imageCandle1 imageCrocodile imageHamsterDark", "buttonItemIconUIHorn imageShadow imageShadowOn", 0, 0 },
        { "Horn", "buttonItemIconUIHorn", "buttonHorn", 0, 0 },
        { "Horn Light", "imageDeerOn buttonItemIconUILight imageLightOff", "buttonItemIconUIHorn imageLight", 0, 0 },
        { "Horn Light LightStandOn", "imageLightStandOn imageShadow", "buttonItemIconUILight imageShadowOn", 0, 0 },
        { "Match CandleFire", "imageCandle1On imageCandle2On imageCandle3On imageCrocodileOn",
          "buttonItemIconUIMatch imageCandle1 imageCandle2 imageCandle3 imageCandle1Fire imageCandle2Fire imageCandle3Fire imageShadow imageShadowOn imageCrocodile", 1, 0 },
        { "LightStandOn CandleFire", "imageLightStandOn imageShadowOn imageCandle3On", "imageShadow imageCandle3", 1, 1 },
        { "Sense NotSmoke", "imageAnimalBoxOn", "imageAnimalBox buttonItemIconUISense imageSmoke", 0, 0 },
        { "Book InBook", "imageZoomFruitBoxOn imageLastDoor", "imageZoomFruitBoxOff buttonItemIconUIBook", 0, 0 },
        { "Key Wheel", "imageKeyOff buttonItemIconUIWheel", "buttonKey buttonItemIconUIKey", 0, 0 },
        { "Grasses HamsterGrasses", "imageHamsterGrasses", "buttonGrasses buttonItemIconUIGrasses imageHamsterDark", 0, 0 },
        { "DoorKey HamsterOpen", "imageMoonBoxOn imageDonutOn imageHamsterOpen", "imageMoonBox buttonItemIconUIDoorKey imageDonut imageHamsterGrasses imageHamsterOpenOff", 0, 0 },
        { "RainRoomDoorOpen", "imageRainRoomDoorOpen", "imageRainRoomDoor", 0, 0 },
        { "HamsterOpen HamsterWheel", "imageLightning imageHamsterWheel buttonButterfly imageLight3",
          "imageHamsterOpen imageHamsterOpenOff imageHamsterDark imageHamsterGrasses buttonItemIconUIWheel", 0, 0 },
        { "HamsterWheel Butterfly ButterflyOn", "buttonButterfly1 buttonButterfly2 buttonButterfly3 buttonButterfly4",
          "buttonButterfly buttonItemIconUIButterfly", 0, 0 },
        { "Umbrella UmbrellaOn", "imageButterflyBoxOn imageUmbrellaOn", "imageButterflyBox buttonItemIconUIUmbrella", 0, 0 },
        { "Saw LeafSaw", "imageLeafBoxOn", "imageLeafBox buttonItemIconUISaw imageLeaf", 0, 0 },
        { "Driver", "buttonItemIconUIDriver", "buttonDriver", 0, 0 },
        { "Driver OpenDriver", "", "buttonItemIconUIDriver imageGLassBlock buttonDriver", 0, 0 },
        { "Kaminari", "imageKaminariPicture imageKaminariStage3", "", 0, 0 },
        { string.Join(' ', SaveOrder), "imageLightOff buttonStage3Back imageKaminariPicture imageShadowOn",
          string.Join(' ', ItemIcons.Select(i => "buttonItemIconUI" + i)) + " imageHamsterOpenOff imageShadow", 1, 1 },
    };

    /// <summary>
    /// A row need not be a full play-through: "Kaminari" stands alone, so a step has to be restored
    /// without the keys that come before it in SaveOrder. The empty string stands for a new game.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void The_room_is_rebuilt_from_the_stored_steps(string keys, string shown, string hidden, int candleEnd, int shadowOn)
    {
        var h = new CoreHarness(CoreHarness.StoreWith(Split(keys)));

        h.AssertShown(Split(shown));
        h.AssertHidden(Split(hidden));
        // Neither flag has a record key of its own, so start-up has to work them out. CandleFire
        // alone gives 1 and 0, LightStandOn alone gives 0 and 0, and only the two together raise
        // the shadow flag.
        Assert.Equal(candleEnd, h.Flag("doesHaveCandleFireend"));
        Assert.Equal(shadowOn, h.Flag("doesHaveShadowOn"));
        // Nothing is ever shown selected or enlarged after a start.
        foreach (var i in ItemIcons)
        {
            Assert.False(h.Obj("buttonOnItemIconUI" + i).ActiveSelf);
            Assert.False(h.Obj("buttonCItemIconUI" + i).ActiveSelf);
        }
    }

    [Fact]
    public void A_new_game_changes_no_object_and_posts_only_the_music()
    {
        var h = new CoreHarness();

        // Equality picks out the objects in the wrong state: active although listed as hidden
        // (true == true), or inactive although not listed (false == false). Collecting names lets
        // a failure say which objects they are.
        var changed = h.Engine.AllObjects.Where(o => o.ActiveSelf == CoreHarness.HiddenAtNewGame.Contains(o.Name))
            .Select(o => o.Name).ToList();
        Assert.Empty(changed);
        Assert.True(h.Obj("imageStartWait").ActiveSelf);
        Assert.Equal(new[] { "Play_Bgm" }, h.EventNames());
    }

    [Fact]
    public void After_the_lightning_the_organ_fades_in_over_about_five_thirds_of_a_second()
    {
        var h = new CoreHarness(CoreHarness.StoreWith("Kaminari"));
        // A frame of zero length sets the parameter without moving the fade, which pins its start
        // at 0.
        h.Engine.Frame(0f);
        Assert.Equal(0f, h.Audio.Parameters["OrganVol"]);

        for (int i = 0; i < 10; i++) h.Engine.Frame(0.1f);
        // Ten frames of 0.1 seconds reach 60, so the volume rises by 60 a second and needs 100 /
        // 60, about 1.67 seconds, to finish. The tolerance of three decimals absorbs float
        // rounding from the repeated steps.
        Assert.Equal(60f, h.Audio.Parameters["OrganVol"], 3);
        for (int i = 0; i < 7; i++) h.Engine.Frame(0.1f);
        // Seventeen frames would come to 102, so an exact 100 shows that the fade stops at its
        // limit.
        Assert.Equal(100f, h.Audio.Parameters["OrganVol"]);
    }

    [Fact]
    public void A_stored_picture_room_music_restarts_silently()
    {
        var h = new CoreHarness(CoreHarness.StoreWith("PictureBGM"));
        // Half a second is long enough for a fade to show; at the organ's rate the volume would
        // already be at 30.
        h.Engine.Frame(0.5f);

        Assert.Equal(new[] { "Play_Bgm", "Play_Picture" }, h.EventNames());
        Assert.Equal(0f, h.Audio.Parameters["PictureVol"]);
    }

    /// <summary>
    /// Dropping empty entries turns "" into an empty array rather than one empty name, which the
    /// rows with no keys, or nothing to show or hide, depend on.
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
