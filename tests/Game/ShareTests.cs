/*
 * Checks sharing a screenshot from the menu and from the goal screen. A share runs over several
 * frames: the capture frame hides the button and requests image.png, and later frames bring the
 * button back and hand the picture over once the file exists. Tests start it by a tap or by
 * calling the handler, step it with Frame, and read the fake platform's Captures and Shares. Its
 * WriteCaptures and FailCaptures settings decide whether the file appears, stays missing or fails.
 */
using Velmora.Game;

namespace Velmora.Tests.Game;

public class ShareTests
{
    /// <summary>
    /// Content for a leftover picture, so that a test can tell a fresh capture from a stale file.
    /// </summary>
    private static readonly byte[] OldPicture = { 1, 2, 3 };

    private static string ImagePath(StoryHarness h) => h.Platform.PersistentDataPath + "/image.png";

    /// <summary>A tap on the menu's share button, handled in the next frame like a player's.</summary>
    private static void TapMenuShare(StoryHarness h)
    {
        // The tap lands 5 units from the button's position on both axes, so the button has to
        // cover that spot.
        var (x, y) = h.Obj("buttonShareButton").CanvasPosition;
        h.Engine.Tap(x + 5, y + 5);
    }

    private static StoryHarness WithMenuOpen()
    {
        var h = new StoryHarness();
        h.Obj("imageMenu").Show();
        // Written after the harness is built, because the path comes from its platform.
        File.WriteAllBytes(ImagePath(h), OldPicture);
        return h;
    }

    [Fact]
    public void The_capture_frame_hides_button_and_menu_deletes_the_old_picture_and_the_next_frame_hands_the_new_one_over()
    {
        var h = WithMenuOpen();
        TapMenuShare(h);
        // The checks run inside the frame because this state is short-lived: the very next frame
        // shows the button and menu again.
        h.Frame(() =>
        {
            Assert.False(h.Shown("buttonShareButton"));
            Assert.False(h.Shown("imageMenu"));
            Assert.False(File.Exists(ImagePath(h)));
            Assert.Equal(new[] { "image.png" }, h.Platform.Captures);
            Assert.Empty(h.Platform.Shares);
        });

        h.Frame();
        Assert.True(h.Shown("buttonShareButton"));
        Assert.True(h.Shown("imageMenu"));
        var share = Assert.Single(h.Platform.Shares);
        Assert.Equal(ImagePath(h), share.Image);
        Assert.NotEqual(OldPicture, File.ReadAllBytes(share.Image));

        // Further frames would expose a routine that keeps running and shares the same picture
        // twice.
        for (int i = 0; i < 5; i++) h.Frame();
        Assert.Single(h.Platform.Shares);
        Assert.Empty(h.Store.Log);
    }

    [Fact]
    public void While_the_file_is_missing_it_waits_a_frame_at_a_time_with_the_button_back_and_hands_over_once()
    {
        var h = WithMenuOpen();
        // The request is still recorded but no file follows. The capture frame has deleted the old
        // picture, so the wait cannot end on that one.
        h.Platform.WriteCaptures = false;
        TapMenuShare(h);
        h.Frame(() => Assert.False(h.Shown("buttonShareButton")));
        for (int i = 0; i < 4; i++)
        {
            h.Frame();
            Assert.True(h.Shown("buttonShareButton"));
            Assert.True(h.Shown("imageMenu"));
        }
        Assert.Empty(h.Platform.Shares);

        File.WriteAllBytes(ImagePath(h), new byte[] { 9 });
        h.Frame();
        h.Frame();
        // Single fails both when the late file is never noticed and when it is handed over twice.
        Assert.Single(h.Platform.Shares);
    }

    [Fact]
    public void A_capture_that_fails_ends_the_share_with_a_notice_and_the_button_back()
    {
        var h = WithMenuOpen();
        h.Platform.FailCaptures = "No space left on device";
        TapMenuShare(h);
        h.Frame(() => Assert.False(h.Shown("buttonShareButton")));
        h.Frame();
        Assert.True(h.Shown("buttonShareButton"));
        Assert.True(h.Shown("imageMenu"));
        // The player sees the game's own sentence, not the platform's error text set above.
        Assert.Equal(("The screen could not be saved, so there is nothing to share.", true), h.Engine.Notices.Current!.Value);
        // A share still waiting for its file would also have its button back, so the routine count
        // is what shows that this one has ended.
        Assert.Equal(0, h.Engine.RoutineCount);

        // Ended, not waiting: a picture that turns up later is not handed over.
        File.WriteAllBytes(ImagePath(h), new byte[] { 9 });
        for (int i = 0; i < 3; i++) h.Frame();
        Assert.Empty(h.Platform.Shares);

        // The next share tries again.
        h.Platform.FailCaptures = null;
        TapMenuShare(h);
        h.Frame();
        h.Frame();
        Assert.Single(h.Platform.Shares);
    }

    [Fact]
    public void A_second_share_while_the_first_waits_asks_again_and_each_hands_over_once()
    {
        var h = WithMenuOpen();
        h.Platform.WriteCaptures = false;
        TapMenuShare(h);
        h.Frame();
        h.Frame();
        // The first share has already brought the button back, which is what makes a second tap
        // possible while it waits.
        TapMenuShare(h);
        // The waiting first routine shows the button again each frame, the second's capture frame included.
        h.Frame(() => Assert.True(h.Shown("buttonShareButton")));
        Assert.Equal(new[] { "image.png", "image.png" }, h.Platform.Captures);
        Assert.Empty(h.Platform.Shares);

        File.WriteAllBytes(ImagePath(h), new byte[] { 9 });
        for (int i = 0; i < 4; i++) h.Frame();
        // Both routines wait for the same path, so the single file written above serves each of
        // them, giving two shares in all.
        Assert.Equal(2, h.Platform.Shares.Count);
    }

    [Fact]
    public void The_goal_screen_share_hides_only_its_own_button()
    {
        var h = new StoryHarness();
        // The menu is opened here only to show that this share leaves it and its button alone,
        // unlike the menu's own share.
        h.Obj("imageMenu").Show();
        h.Obj("buttonGoalShare").Show();
        var (x, y) = h.Obj("buttonGoalShare").CanvasPosition;
        h.Engine.Tap(x + 5, y + 5);
        h.Frame(() =>
        {
            Assert.False(h.Shown("buttonGoalShare"));
            Assert.True(h.Shown("buttonShareButton"));
            Assert.True(h.Shown("imageMenu"));
        });
        h.Frame();
        Assert.True(h.Shown("buttonGoalShare"));
        Assert.StartsWith("Congratulations!", Assert.Single(h.Platform.Shares).Text);
    }

    /// <summary>
    /// The fr and de rows pin the fallback: a language other than ja or ko gets the English text,
    /// both during play and after the escape.
    /// </summary>
    [Theory]
    [InlineData("ja", false, "VelmoraRoomを脱出中です！\n#EscapeGameVelmoraRoom\n#QuorvikGames")]
    [InlineData("ko", false, "VelmoraRoom을 탈출하는 중입니다!\n#EscapeGameVelmoraRoom\n#QuorvikGames")]
    [InlineData("en", false, "Just escaping Velmora Room!\n#EscapeGameVelmoraRoom\n#QuorvikGames")]
    [InlineData("fr", false, "Just escaping Velmora Room!\n#EscapeGameVelmoraRoom\n#QuorvikGames")]
    [InlineData("ja", true, "おめでとうございます!VelmoraRoomから脱出しました\n#EscapeGameVelmoraRoom\n#QuorvikGames")]
    [InlineData("ko", true, "축하드립니다! VelmoraRoom에서 탈출 성공했습니다!\n#EscapeGameVelmoraRoom\n#QuorvikGames")]
    [InlineData("en", true, "Congratulations! Just escaped from VelmoraRoom.\n#EscapeGameVelmoraRoom\n#QuorvikGames")]
    [InlineData("de", true, "Congratulations! Just escaped from VelmoraRoom.\n#EscapeGameVelmoraRoom\n#QuorvikGames")]
    public void The_share_text_follows_the_language_and_the_moment(string language, bool afterEscape, string text)
    {
        var h = new StoryHarness(language: language);
        if (afterEscape) h.ShareGoal._ShareClear(); else h.ShareMenu._Share();
        // One frame for the capture and one for the handover, as in the tap tests.
        h.Frame();
        h.Frame();
        Assert.Equal(text, Assert.Single(h.Platform.Shares).Text);
    }

    [Theory]
    [InlineData("ja", "/jp/", "hl=ja")]
    [InlineData("ko", "/kr/", "hl=ko")]
    [InlineData("en", "/us/", "hl=en")]
    [InlineData("es", "/us/", "hl=en")]
    public void The_store_links_name_the_players_store_and_language(string language, string iosStore, string androidLanguage)
    {
        // Store and language have to fall back together: es expects "/us/" as well as "hl=en",
        // just as en does.
        var h = new StoryHarness(language: language);
        h.ShareMenu._Share();
        h.Frame();
        h.Frame();
        var lines = Assert.Single(h.Platform.Shares).Links.Split('\n');
        // Exactly two lines, iOS first; a trailing line break would add an empty third entry and
        // fail here.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("(iOS)https://", lines[0]);
        Assert.Contains(iosStore, lines[0]);
        Assert.StartsWith("(Android)https://", lines[1]);
        Assert.EndsWith(androidLanguage, lines[1]);
    }
}
