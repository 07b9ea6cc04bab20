using System.Text.RegularExpressions;
using Velmora.Platform;
using Velmora.Platform.Testing;
using Velmora.Tests.Art;

namespace Velmora.Tests.Game;

/// <summary>
/// The authored game scene against what the code relies on: where each move control stands and which moves it
/// runs (the mix targets assume this arrangement), where each close-up is opened from, and what a new game
/// shows before any step is done. The handlers cannot see any of this; only the scene decides it.
/// </summary>
public sealed partial class SceneContractTests
{
    private static readonly Lazy<SceneEngine> Scene = new(() => ArtCatalog.Load("GameScene", new MemoryStore()));

    [GeneratedRegex(@"^wall([1-8])$")]
    private static partial Regex WallName();

    private static IEnumerable<string> Handlers(ViewObject o) => o.HandlerNames.Select(h => h[(h.IndexOf('.') + 1)..]);

    private static IEnumerable<string> Ancestors(ViewObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent) yield return p.Name;
    }

    private static int WallOf(ViewObject o) =>
        Ancestors(o).Select(n => WallName().Match(n)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).FirstOrDefault();

    // Right leads to the next main wall and left to the previous one; the side room is entered with its door
    // sound from wall 3 and left to wall 3; the rain and picture rooms each have their one way in and out.
    public static readonly TheoryData<string, int, string> MoveControls = new()
    {
        { "buttonStage1Left", 1, "PushButtonMove4" },
        { "buttonStage1Right", 1, "PushButtonMove2" },
        { "buttonEnterRainRoom", 1, "PushButtonMove7" },
        { "buttonStage2Left", 2, "PushButtonMove1" },
        { "buttonStage2Right", 2, "PushButtonMove3" },
        { "buttonStage3Left", 3, "PushButtonMove2" },
        { "buttonStage3Right", 3, "PushButtonMove4" },
        { "buttonSideRoomDoor", 3, "PushButtonMove5SoundDoor" },
        { "buttonStage4Left", 4, "PushButtonMove3" },
        { "buttonStage4Right", 4, "PushButtonMove1" },
        { "buttonPictureRoomDoor", 4, "PushButtonMove8 PushButtonMove8BGM" },
        { "buttonStage5Right", 5, "PushButtonMove6" },
        { "buttonSideRoomBack", 5, "PushButtonMove3" },
        { "buttonStage6Left", 6, "PushButtonMove5" },
        { "buttonRainRoomBack", 7, "PushButtonMove1StopAme" },
        { "buttonPictureRoomBack", 8, "PushButtonMove4" },
    };

    [Theory]
    [MemberData(nameof(MoveControls))]
    public void Each_move_control_stands_on_its_wall_and_runs_the_moves_the_mix_expects(string control, int wall, string moves)
    {
        var o = Scene.Value.Get(control);
        Assert.Equal(wall, WallOf(o));
        Assert.Equal(moves.Split(' '), Handlers(o).Where(h => h.StartsWith("PushButtonMove", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_other_control_moves_the_player()
    {
        var listed = MoveControls.Select(row => (string)row[0]).ToHashSet();
        var movers = Scene.Value.AllObjects
            .Where(o => Handlers(o).Any(h => h.StartsWith("PushButtonMove", StringComparison.Ordinal)))
            .Select(o => o.Name);
        Assert.DoesNotContain(movers, n => !listed.Contains(n));
    }

    // The opening hotspot lies on the wall whose move buttons the close-up hides; the closer views open from
    // inside the close-up beneath them.
    [Theory]
    [InlineData("PushButtonZoomPictureMountain", "wall1")]
    [InlineData("PushButtonOpenMoon", "wall1")]
    [InlineData("PushButtonZoomRainRoomDoor", "wall1")]
    [InlineData("PushButtonZoomCrocodile", "wall2")]
    [InlineData("PushButtonZoomButterflyBox", "wall2")]
    [InlineData("PushButtonZoomFruitBox", "wall3")]
    [InlineData("PushButtonZoomFruitBoxUP", "imageZoomFruitBox")]
    [InlineData("PushButtonZoomBrokenLastDoor", "wall3")]
    [InlineData("PushButtonZoomBrokenLastDoorUp", "imageZoomBrokenLastDoor")]
    [InlineData("PushButtonZoomMoonBox", "wall4")]
    [InlineData("PushButtonZoomLeafBox", "wall5")]
    [InlineData("PushButtonZoomAnimalBox", "wall6")]
    [InlineData("PushButtonZoomLastDoor", "wall6")]
    [InlineData("PushButtonZoomMemo", "wall6")]
    [InlineData("PushButtonZoomLastLock", "wall6")]
    public void Each_close_up_opens_from_the_wall_whose_move_buttons_it_hides(string opener, string under)
    {
        var openers = Scene.Value.AllObjects.Where(o => Handlers(o).Contains(opener)).ToList();
        Assert.NotEmpty(openers);
        Assert.All(openers, o => Assert.Contains(under, Ancestors(o)));
    }

    /// <summary>What the story only ever hides (or leaves alone) must be there when a new game starts.</summary>
    [Theory]
    [InlineData("buttonHorn buttonGrasses buttonKey buttonDriver buttonButterfly")]
    [InlineData("imageLight imageLightOff imageCandle1 imageCandle2 imageCandle3 imageSmoke imageHamsterDark imageDonut")]
    [InlineData("imageCrocodile imageAnimalBox imageZoomFruitBoxOff imageMoonBox imageRainRoomDoor imageButterflyBox imageLeafBox")]
    [InlineData("imageLeaf imageGLassBlock buttonStage3Back buttonMenu imageStartWait buttonSoundIOn buttonSoundPOn buttonSoundSOn")]
    [InlineData("buttonStage1Left buttonStage1Right buttonStage2Left buttonStage2Right buttonStage3Left buttonStage3Right")]
    [InlineData("buttonStage4Left buttonStage4Right buttonStage5Right buttonStage6Left")]
    [InlineData("buttonLast1 buttonLast2 buttonLast3 buttonLast4 buttonLast5 buttonLast6 buttonLast7 buttonLast8 buttonLast9")]
    public void A_new_game_starts_with_what_no_step_has_taken_away_yet(string names)
    {
        foreach (var n in names.Split(' '))
            Assert.True(Scene.Value.Get(n).ActiveSelf, n + " should be shown in its place at load");
    }
}
