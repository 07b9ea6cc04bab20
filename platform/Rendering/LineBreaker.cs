using System.Text;

namespace Velmora.Platform.Rendering;

public enum TextLanguage { Latin, Japanese, Korean }

/// <summary>
/// Splits text into lines no wider than a limit. Measurement is passed in, so the rules can be tested
/// without fonts: English and Korean break at spaces, Japanese between any two characters, except that
/// closing punctuation never starts a line and opening brackets never end one.
/// </summary>
public static class LineBreaker
{
    // Characters that must stay on the line before them.
    private const string NoLineStart = "、。，．！？」』）］｝〕〉》】ー・：；ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々…‥!?),.:;]}";
    // Characters that must stay on the line after them.
    private const string NoLineEnd = "「『（［｛〔〈《【([{";

    public static bool CannotStartLine(char c) => NoLineStart.IndexOf(c) >= 0;
    public static bool CannotEndLine(char c) => NoLineEnd.IndexOf(c) >= 0;

    /// <summary>Guesses the script of a text: any kana means Japanese, any hangul Korean, Han alone Japanese.</summary>
    public static TextLanguage Detect(string text)
    {
        bool han = false;
        foreach (char c in text)
        {
            if (c is >= '\u3040' and <= '\u30ff') return TextLanguage.Japanese;
            if (c is >= '\uac00' and <= '\ud7af' or >= '\u1100' and <= '\u11ff' or >= '\u3130' and <= '\u318f') return TextLanguage.Korean;
            if (c is >= '\u4e00' and <= '\u9fff' or >= '\uff00' and <= '\uffef' or >= '\u3000' and <= '\u303f') han = true;
        }
        return han ? TextLanguage.Japanese : TextLanguage.Latin;
    }

    public static bool HasKana(string text)
    {
        foreach (char c in text) if (c is >= '\u3040' and <= '\u30ff') return true;
        return false;
    }

    public static List<string> Wrap(string text, TextLanguage language, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (language == TextLanguage.Japanese) WrapByCharacters(paragraph, maxWidth, measure, lines);
            else WrapByWords(paragraph, maxWidth, measure, lines);
        }
        return lines;
    }

    private static void WrapByWords(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) { lines.Add(""); return; }
        var line = new StringBuilder();
        foreach (var word in words)
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= maxWidth) { line.Clear().Append(candidate); continue; }
            if (line.Length > 0) { lines.Add(line.ToString()); line.Clear(); }
            if (measure(word) <= maxWidth) { line.Append(word); continue; }
            // A word wider than the line: split it by characters rather than overflow.
            var pieces = new List<string>();
            WrapByCharacters(word, maxWidth, measure, pieces);
            for (int i = 0; i < pieces.Count - 1; i++) lines.Add(pieces[i]);
            line.Append(pieces[^1]);
        }
        lines.Add(line.ToString());
    }

    private static void WrapByCharacters(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        if (paragraph.Length == 0) { lines.Add(""); return; }
        var elements = TextElements(paragraph);
        int start = 0;
        while (start < elements.Count)
        {
            // Longest run that fits, at least one element.
            int end = start + 1;
            while (end < elements.Count && measure(Join(elements, start, end + 1)) <= maxWidth) end++;
            if (end < elements.Count)
            {
                int adjusted = end;
                // Pull characters that may not start a line back with their predecessor...
                while (adjusted > start + 1 && CannotStartLine(elements[adjusted][0])) adjusted--;
                // ...and push opening brackets forward to the next line.
                while (adjusted > start + 1 && CannotEndLine(elements[adjusted - 1][0])) adjusted--;
                if (!CannotStartLine(elements[adjusted][0]) && !CannotEndLine(elements[adjusted - 1][0])) end = adjusted;
                else
                {
                    // No earlier break works: hang the punctuation on this line rather than start one with it.
                    while (end < elements.Count && CannotStartLine(elements[end][0])) end++;
                }
            }
            string line = Join(elements, start, end);
            // A space left at a break belongs to neither line.
            lines.Add(line.TrimEnd(' '));
            start = end;
            while (start < elements.Count && elements[start] == " ") start++;
        }
    }

    private static List<string> TextElements(string s)
    {
        var list = new List<string>(s.Length);
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) list.Add((string)e.Current);
        return list;
    }

    private static string Join(List<string> elements, int from, int to)
    {
        var sb = new StringBuilder();
        for (int i = from; i < to; i++) sb.Append(elements[i]);
        return sb.ToString();
    }
}
