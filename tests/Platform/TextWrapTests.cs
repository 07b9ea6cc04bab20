/*
 * Checks LineBreaker's wrapping and script detection without any font. Wrap takes its measuring
 * function as an argument, and Units stands in for one by counting text elements, so a width of 10
 * means ten characters. One test pins exact breaks, another sweeps many widths to check the
 * Japanese punctuation rules.
 */
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Platform;

public class TextWrapTests
{
    // Every character one unit wide, so a width is a character count.
    private static float Units(string s) => new System.Globalization.StringInfo(s).LengthInTextElements;

    /// <summary>
    /// Expected lines are joined with '|', so no sample may contain that character. In "あいう。えお" at
    /// width 3, 。 may not start a line, so う moves down with it. A word wider than the line is cut
    /// by characters, and "end" stays off the "kl" line because "kl end" needs 6 units of 5.
    /// </summary>
    [Theory]
    [InlineData(TextLanguage.Latin, "the quick brown fox", 10, "the quick|brown fox")]
    [InlineData(TextLanguage.Latin, "a b c", 10, "a b c")]
    [InlineData(TextLanguage.Latin, "tap the door", 4, "tap|the|door")]
    [InlineData(TextLanguage.Latin, "abcdefghijkl end", 5, "abcde|fghij|kl|end")]
    [InlineData(TextLanguage.Latin, "one\ntwo three", 20, "one|two three")]
    [InlineData(TextLanguage.Latin, "spaces   collapse  here", 20, "spaces collapse here")]
    [InlineData(TextLanguage.Korean, "안녕하세요 여러분 반갑습니다", 6, "안녕하세요|여러분|반갑습니다")]
    [InlineData(TextLanguage.Korean, "문을 열어 보세요", 5, "문을 열어|보세요")]
    [InlineData(TextLanguage.Japanese, "あいうえおかきくけこ", 4, "あいうえ|おかきく|けこ")]
    [InlineData(TextLanguage.Japanese, "あいう。えお", 3, "あい|う。え|お")]
    [InlineData(TextLanguage.Japanese, "はい、そうです！", 2, "は|い、|そう|で|す！")]
    [InlineData(TextLanguage.Japanese, "あい「うえ」お", 3, "あい|「う|え」お")]
    [InlineData(TextLanguage.Japanese, "かぎ（金）だ", 4, "かぎ|（金）だ")]
    [InlineData(TextLanguage.Japanese, "ドアが開いた。\n次へ", 10, "ドアが開いた。|次へ")]
    public void Wraps_by_the_rules_of_each_language(TextLanguage lang, string text, float width, string expected)
    {
        Assert.Equal(expected.Split('|'), LineBreaker.Wrap(text, lang, width, Units));
    }

    /// <summary>
    /// Keep newlines out of these sentences: a break swallows them, and the joined lines must equal
    /// the input.
    /// </summary>
    public static TheoryData<string> JapaneseSentences => new()
    {
        "鍵は机の引き出しの中にあります。よく探してみましょう！",
        "「月の箱」を開けると、虫めがねが入っていた。",
        "ろうそくが消えた……部屋が暗い。",
        "絵の中の山は、左から黄色、オレンジ、赤です。",
    };

    [Theory]
    [MemberData(nameof(JapaneseSentences))]
    public void Japanese_lines_never_start_with_closing_punctuation_and_lose_nothing(string sentence)
    {
        // Starts at 2 because a character and the closing mark tied to it need two units.
        for (int width = 2; width <= 12; width++)
        {
            var lines = LineBreaker.Wrap(sentence, TextLanguage.Japanese, width, Units);
            Assert.Equal(sentence, string.Concat(lines));
            for (int i = 1; i < lines.Count; i++)
                Assert.False(LineBreaker.CannotStartLine(lines[i][0]), $"width {width}: line {i} '{lines[i]}' starts with closing punctuation");
            for (int i = 0; i < lines.Count - 1; i++)
                Assert.False(LineBreaker.CannotEndLine(lines[i][^1]), $"width {width}: line {i} '{lines[i]}' ends with an opening bracket");
        }
    }

    /// <summary>
    /// One Hangul syllable outweighs the Latin letters around it, and a lone kanji without kana
    /// counts as Japanese.
    /// </summary>
    [Theory]
    [InlineData("Open the door", TextLanguage.Latin)]
    [InlineData("ドアを開ける", TextLanguage.Japanese)]
    [InlineData("扉", TextLanguage.Japanese)]
    [InlineData("문을 열어", TextLanguage.Korean)]
    [InlineData("Share: 문", TextLanguage.Korean)]
    public void Detects_the_script_of_a_text(string text, TextLanguage expected)
    {
        Assert.Equal(expected, LineBreaker.Detect(text));
    }
}
