/*
 * Checks what a game looks like right after it starts: dialog texts by language, puzzle start
 * values, the order of music and record, the wait overlay and the first mixer values. Building a
 * CoreHarness performs the start, and tests that need time to pass then step the engine frame by
 * frame.
 */
namespace Velmora.Tests.Game;

public class CoreStartupTests
{
    /// <summary>
    /// Languages without their own text fall back to English. The kok row shows that the whole code
    /// is compared, since a test for the prefix "ko" would give it Korean.
    /// </summary>
    [Theory]
    [InlineData("ja", "タイトルに戻りますか？", "最後まで遊んでいただきありがとうございました！アプリの評価をお願いしております！")]
    [InlineData("ko", "홈으로 돌아가겠습니까?", "마지막까지 수고하셨습니다! 어플에 대한 평가를 부탁드리고 있습니다!")]
    [InlineData("en", "Go back to the title?", "Thank you for finish this game! Please rate this game!")]
    [InlineData("fr", "Go back to the title?", "Thank you for finish this game! Please rate this game!")]
    [InlineData("kok", "Go back to the title?", "Thank you for finish this game! Please rate this game!")]
    public void The_dialog_texts_follow_the_device_language(string lang, string title, string review)
    {
        var h = new CoreHarness(language: lang);

        Assert.Equal(title, h.Obj("textTitle").Text);
        Assert.Equal(review, h.Obj("textReviewAndroid").Text);
    }

    [Theory]
    [InlineData("buttonFangColor", new[] { 0, 2, 3 })]
    [InlineData("buttonAnimalColor", new[] { 0, 0, 0 })]
    [InlineData("buttonFruitColor", new[] { 0, 0, 0 })]
    [InlineData("buttonMoonColor", new[] { 0, 0, 0, 0, 0 })]
    [InlineData("buttonRainColor", new[] { 0, 0, 0, 0 })]
    [InlineData("buttonButterflyColor", new[] { 0, 1, 2, 3 })]
    [InlineData("buttonLeafColor", new[] { 0, 0, 0, 0 })]
    [InlineData("buttonLastColor", new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData("buttonLastLockColor", new[] { 0, 2, 4, 6 })]
    public void Every_puzzle_starts_from_its_start_row_even_if_left_half_solved(string array, int[] start)
    {
        var h = new CoreHarness();
        var values = (int[])h.Field(array)!;
        // Moves every value off its start: 0 becomes 1, 2 becomes 0, 3 becomes 1 and 6 becomes 1.
        // No entry can pass by having kept its old value.
        for (int i = 0; i < values.Length; i++) values[i] = (values[i] + 1) % 3;

        h.Game.Start();

        // The field is read again, so the check holds whether Start refills the array or replaces
        // it.
        Assert.Equal(start, (int[])h.Field(array)!);
    }

    [Fact]
    public void The_music_starts_before_the_record_is_read_and_the_wait_overlay_lifts_after_five_seconds()
    {
        var h = new CoreHarness(CoreHarness.StoreWith("Horn"));
        Assert.Equal("Play_Bgm", h.Audio.Events[0].Event);
        Assert.Equal(1, h.Game.wallNo);

        // 49 frames of 0.1 s reach about 4.9 s, just short of the limit; the next 0.11 s brings
        // the total to about 5.01.
        for (int i = 0; i < 49; i++) h.Engine.Frame(0.1f);
        Assert.True(h.Obj("imageStartWait").ActiveSelf);
        h.Engine.Frame(0.11f);
        Assert.False(h.Obj("imageStartWait").ActiveSelf);
    }

    [Fact]
    public void The_first_frame_sends_the_start_mix_without_fading()
    {
        var h = new CoreHarness();
        // One 16 ms frame is too short for a fade to finish, so finding the full values after it
        // shows they were set directly.
        h.Engine.Frame(0.016f);

        var expected = new Dictionary<string, float>
        {
            ["Stage1_RTPC"] = 100, ["Stage2_RTPC"] = 50, ["Stage3_RTPC"] = 0, ["Stage4_RTPC"] = 50, ["Stage5_RTPC"] = 0,
            ["PfVol"] = 100, ["AmbiVol"] = 100, ["Gn_PAN"] = 50, ["Gt_PAN"] = 100, ["Syn_PAN"] = 50, ["Vln_PAN"] = 0,
            ["InstVol"] = 100, ["PAmbienceVol"] = 100, ["SEVol"] = 100, ["AmeVol"] = 100, ["PictureVol"] = 0, ["OrganVol"] = 0,
        };
        // Sorting by key makes the order of sending irrelevant, yet a missing or extra parameter
        // still fails.
        Assert.Equal(expected.OrderBy(p => p.Key), h.Audio.Parameters.OrderBy(p => p.Key));
    }
}
