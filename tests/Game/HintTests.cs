/*
 * Checks which hint text the game picks for a given set of story flags and how the hint window
 * opens and closes. WithFlags builds a CoreHarness with the named flags set, a handler is then run
 * by name, and the text is read from HintMessageText. The rules in GameManager.HintRules are
 * ordered from the end of the story to its beginning, and the text shown belongs to the earliest
 * step not yet done. Story lists the steps in playing order so that one test can walk the two
 * against each other.
 */
using Velmora.Game;

namespace Velmora.Tests.Game;

public class HintTests
{
    // Story order of the flags the hints read.
    private static readonly string[] Story =
    {
        "Horn", "Light", "LightStandOn", "Match", "CandleFireend", "Sense", "NotSmoke", "Book", "InBook", "Wheel", "Grasses",
        "HamsterGrasses", "DoorKey", "HamsterOpen", "HamsterWheel", "Butterfly", "Umbrella", "RainRoomDoorOpen", "UmbrellaOn",
        "Driver", "Saw", "LeafSaw", "OpenDriver", "Kaminari",
    };

    /// <summary>
    /// Flags are given as record keys separated by spaces, and RecordKeys.FieldOf turns each into
    /// the name of the field to set. Empty entries are removed, so an empty string means a fresh
    /// game with no flag set.
    /// </summary>
    private static CoreHarness WithFlags(string flags, string lang = "en")
    {
        var h = new CoreHarness(language: lang);
        foreach (var f in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries)) h.SetField(RecordKeys.FieldOf(f), 1);
        return h;
    }

    /// <summary>
    /// The first missing flag in story order decides the text. "Horn Light CandleFireend" lacks
    /// LightStandOn, so it gives the same text as "Horn Light"; "Match" alone lacks Horn and gives
    /// the very first hint. With all flags set, the text for the last door remains.
    /// </summary>
    [Theory]
    [InlineData("", "There is a horn on the chair in the house.")]
    [InlineData("Match", "There is a horn on the chair in the house.")]
    [InlineData("Horn Light CandleFireend", "Turn on the light.")]
    [InlineData("Horn Light", "Turn on the light.")]
    [InlineData("Horn", "Look at a pair of antlers.")]
    [InlineData("Horn Light LightStandOn Match CandleFireend", "If you want open the box on the shelf, Look at the art about a candle.")]
    [InlineData("Horn Light LightStandOn Match CandleFireend Sense NotSmoke Book InBook", "Take a key from red door, Put the key in the lock. The lock is under the moon.")]
    [InlineData("Horn Light LightStandOn Match CandleFireend Sense NotSmoke Book InBook Wheel Grasses HamsterGrasses DoorKey HamsterOpen HamsterWheel Butterfly Umbrella RainRoomDoorOpen UmbrellaOn Driver Saw LeafSaw OpenDriver Kaminari",
        "Last door. Change panels, A note on red door, Decorations for red door, The picture about thunder, these are hints.")]
    // A flag beyond the story point does not mask an earlier gap.
    [InlineData("Horn Light LightStandOn Kaminari", "The color of crocodile's tusk is a hint about the color of the mountain in the art.")]
    public void The_window_shows_the_earliest_open_step(string flags, string text)
    {
        var h = WithFlags(flags);
        h.Run("PushButtonHint");
        Assert.True(h.Obj("imageHintOn").ActiveSelf);
        Assert.Equal(text, h.Obj("HintMessageText").Text);
    }

    /// <summary>
    /// The same flags must give the matching text in each language. "de" stands for a language
    /// without texts of its own, which falls back to English.
    /// </summary>
    [Theory]
    [InlineData("ja", "", "ツノが家の中の椅子の上に置いてあります。")]
    [InlineData("ko", "", "뿔이 의자 위에 놓여져 있습니다.")]
    [InlineData("ja", "Horn Light", "落ちている電気スタンドに電球をつけましょう。")]
    [InlineData("ko", "Horn Light", "떨어져 있는 전기 스탠드에 전구를 붙입시다.")]
    [InlineData("de", "Horn Light", "Turn on the light.")]
    public void Hints_follow_the_device_language(string lang, string flags, string text)
    {
        var h = WithFlags(flags, lang);
        h.Run("ShowHint");
        Assert.Equal(text, h.Obj("HintMessageText").Text);
    }

    [Fact]
    public void Walking_the_story_step_by_step_walks_the_rules_backwards()
    {
        var h = new CoreHarness();
        // Runs from no step done to all 24 done, so it checks 25 states and needs at least 25
        // rules.
        for (int done = 0; done <= Story.Length; done++)
        {
            if (done > 0) h.SetField(RecordKeys.FieldOf(Story[done - 1]), 1);
            h.Run("ShowHint");
            // With 0 steps done the last rule applies, and each further step moves one rule
            // towards the front. Adding a story step therefore means changing both Story and the
            // rules, in opposite order.
            var expected = GameManager.HintRules[GameManager.HintRules.Length - 1 - done].En;
            Assert.Equal(expected, h.Obj("HintMessageText").Text);
        }
    }

    [Fact]
    public void Asking_twice_gives_the_same_text_and_nothing_is_saved_or_heard()
    {
        var h = WithFlags("Horn");
        // Setting up the flags must not count, so the harness is settled before the first request.
        h.Settle();
        h.Run("PushButtonHint");
        var first = h.Obj("HintMessageText").Text;
        h.Run("PushButtonHint");
        Assert.Equal(first, h.Obj("HintMessageText").Text);
        h.AssertNothingHeardOrSaved();
    }

    /// <summary>
    /// Without the menu opened first, the return handler must still leave it closed rather than
    /// toggle it open.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Returning_from_a_hint_closes_the_menu_too(bool menuOpen)
    {
        var h = new CoreHarness();
        if (menuOpen) h.Run("PushbuttonMenu");
        h.Run("PushButtonHint");
        h.Run("PushButtonHintOnReturn");
        Assert.False(h.Obj("imageHintOn").ActiveSelf);
        Assert.False(h.Obj("imageMenu").ActiveSelf);
    }
}
