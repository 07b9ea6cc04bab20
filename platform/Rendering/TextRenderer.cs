using SkiaSharp;

namespace Velmora.Platform.Rendering;

/// <summary>
/// Lays out and draws a text object's string inside its rect with Skia. Each character gets a face that
/// has it, chosen by language, because one CJK collection holds Japanese and Korean faces that draw the
/// same code points differently.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    public static readonly string[] DefaultLatinFamilies = { "DejaVu Sans", "Noto Sans", "Liberation Sans", "Arial", "Helvetica", "Segoe UI" };
    private readonly string[] _latinFamilies;
    private const float MinimumSizePx = 6f;

    private readonly Dictionary<(bool Bold, TextLanguage Lang), List<SKTypeface>> _faces = new();
    private readonly Dictionary<(bool, TextLanguage, int), SKTypeface> _byCodepoint = new();
    private readonly HashSet<string> _warned = new();
    private readonly Action<string> _warn;

    /// <param name="latinFamilies">sans families to try for Latin text, best first</param>
    public TextRenderer(Action<string>? warn = null, string[]? latinFamilies = null)
    {
        _warn = warn ?? (m => Console.Error.WriteLine(m));
        _latinFamilies = latinFamilies ?? DefaultLatinFamilies;
    }

    /// <summary>Forces a language for every text; null guesses it from each text.</summary>
    public TextLanguage? Language { get; set; }
    /// <summary>The player's language: decides Han-only texts, which could be Japanese or Korean.</summary>
    public TextLanguage PreferredLanguage { get; set; } = TextLanguage.Japanese;

    public TextLanguage LanguageOf(string text)
    {
        if (Language is { } forced) return forced;
        var detected = LineBreaker.Detect(text);
        if (detected == TextLanguage.Japanese && PreferredLanguage == TextLanguage.Korean && !LineBreaker.HasKana(text))
            return TextLanguage.Korean;
        return detected;
    }

    public sealed record Run(SKTypeface Face, string Text);
    public sealed record Laid(float SizePx, float LineHeightPx, IReadOnlyList<string> Lines, TextLanguage Language);

    public static TextLanguage LanguageFromCode(string code) => code switch
    {
        "ja" => TextLanguage.Japanese,
        "ko" => TextLanguage.Korean,
        _ => TextLanguage.Latin,
    };

    /// <summary>Loads the faces the game's texts will need, so the first drawn text does not wait for the font scan.</summary>
    public void Warm()
    {
        var lang = Language ?? PreferredLanguage;
        foreach (bool bold in new[] { false, true })
        {
            FacesFor(bold, TextLanguage.Latin);
            if (lang == TextLanguage.Korean) FaceFor('\uD55C', bold, TextLanguage.Korean);
            else if (lang == TextLanguage.Japanese) FaceFor('\u3042', bold, TextLanguage.Japanese);
        }
    }

    public SKTypeface LatinFace(bool bold)
    {
        var list = FacesFor(bold, TextLanguage.Latin);
        return list[0];
    }

    private List<SKTypeface> FacesFor(bool bold, TextLanguage lang)
    {
        if (_faces.TryGetValue((bold, lang), out var list)) return list;
        list = new List<SKTypeface>();
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        foreach (var family in _latinFamilies)
        {
            var face = SKFontManager.Default.MatchFamily(family, style);
            if (face != null && string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase)) { list.Add(face); break; }
            face?.Dispose();
        }
        if (list.Count == 0)
        {
            var system = SKFontManager.Default.MatchFamily(null, style);
            if (system != null && system.Has('A', this))
            {
                Warn("fonts", $"warning: no clean sans font found ({string.Join(", ", _latinFamilies)}); using the system default");
                list.Add(system);
            }
            else
            {
                // No font at all: the texts still show, in the font the game carries, which has no CJK.
                system?.Dispose();
                Warn("fonts", $"warning: no fonts are installed ({string.Join(", ", _latinFamilies)} not found); texts are drawn in the game's own "
                    + "DejaVu Sans: Latin letters show, Japanese and Korean characters show as boxes");
                list.Add(BuiltInFace(bold));
            }
        }
        _faces[(bold, lang)] = list;
        return list;
    }

    /// <summary>The DejaVu Sans the game carries; read only on a system without fonts.</summary>
    internal static SKTypeface BuiltInFace(bool bold)
    {
        var name = bold ? "Velmora.Fonts.DejaVuSans-Bold.ttf" : "Velmora.Fonts.DejaVuSans.ttf";
        using var stream = typeof(TextRenderer).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"the built-in font {name} is missing from the build");
        return SKTypeface.FromStream(stream) ?? SKTypeface.Default;
    }

    private SKTypeface FaceFor(int codepoint, bool bold, TextLanguage lang)
    {
        var faces = FacesFor(bold, lang);
        var latin = faces[0];
        bool cjk = codepoint >= 0x2E80;
        // Latin letters stay in the Latin face; CJK code points in a language-matched face even when the
        // Latin face happens to have them, as its forms would be the wrong country's.
        if (!cjk && latin.Has(codepoint, this)) return latin;
        if (_byCodepoint.TryGetValue((bold, lang, codepoint), out var cached)) return cached;
        for (int i = 1; i < faces.Count; i++)
            if (faces[i].Has(codepoint, this)) return _byCodepoint[(bold, lang, codepoint)] = faces[i];

        string[] bcp47 = lang switch
        {
            TextLanguage.Japanese => new[] { "ja" },
            TextLanguage.Korean => new[] { "ko" },
            _ => new[] { "en" },
        };
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var match = SKFontManager.Default.MatchCharacter(null, style, bcp47, codepoint);
        if (match == null && latin.Has(codepoint, this)) match = latin;
        if (match == null)
        {
            Warn("glyph:" + lang, $"warning: no installed font draws U+{codepoint:X4} ({lang}); such characters will show as boxes");
            match = latin;
        }
        else if (!faces.Contains(match)) faces.Add(match);
        return _byCodepoint[(bold, lang, codepoint)] = match;
    }

    /// <summary>Splits a line into runs that each use one face.</summary>
    public List<Run> Runs(string line, bool bold, TextLanguage lang)
    {
        var runs = new List<Run>();
        SKTypeface? current = null;
        int runStart = 0;
        for (int i = 0; i < line.Length;)
        {
            int cp = char.ConvertToUtf32(line, i);
            int len = char.IsSurrogatePair(line, i) ? 2 : 1;
            // Spaces and marks join the run they sit in, so a space does not split a CJK run into two faces.
            var face = cp == ' ' && current != null ? current : FaceFor(cp, bold, lang);
            if (current != null && !ReferenceEquals(face, current))
            {
                runs.Add(new Run(current, line[runStart..i]));
                runStart = i;
            }
            current = face;
            i += len;
        }
        if (current != null) runs.Add(new Run(current, line[runStart..]));
        return runs;
    }

    public float Measure(string line, float sizePx, bool bold, TextLanguage lang)
    {
        float w = 0;
        using var font = new SKFont(LatinFace(bold), sizePx);
        foreach (var run in Runs(line, bold, lang))
        {
            font.Typeface = run.Face;
            w += font.MeasureText(run.Text);
        }
        return w;
    }

    /// <summary>Wraps at the style's size, shrinking it until the lines fit the rect's height.</summary>
    public Laid Layout(string text, TextStyle style, float widthPx, float heightPx, float scale)
    {
        var lang = LanguageOf(text);
        float pad = style.Padding * scale;
        float maxW = Math.Max(1, widthPx - 2 * pad);
        float maxH = Math.Max(1, heightPx - 2 * pad);
        float size = Math.Max(MinimumSizePx, style.Size * scale);
        while (true)
        {
            float s = size;
            var lines = LineBreaker.Wrap(text, lang, maxW, l => Measure(l, s, style.Bold, lang));
            float lineHeight = s * style.LineSpacing;
            // The last line needs only its glyphs' height, not a full line's spacing.
            float needed = (lines.Count - 1) * lineHeight + s * 1.15f;
            bool widthOk = true;
            foreach (var l in lines) if (Measure(l, s, style.Bold, lang) > maxW + 0.5f) { widthOk = false; break; }
            if ((needed <= maxH && widthOk) || size <= MinimumSizePx) return new Laid(s, lineHeight, lines, lang);
            size = Math.Max(MinimumSizePx, size * 0.92f);
        }
    }

    /// <summary>Draws the text into <paramref name="rectPx"/> (device pixels under the canvas' current matrix).</summary>
    public void Draw(SKCanvas canvas, string text, TextStyle style, SKRect rectPx, float scale, float alpha = 1f)
    {
        if (string.IsNullOrEmpty(text) || alpha <= 0) return;
        var laid = Layout(text, style, rectPx.Width, rectPx.Height, scale);
        float pad = style.Padding * scale;
        var inner = new SKRect(rectPx.Left + pad, rectPx.Top + pad, rectPx.Right - pad, rectPx.Bottom - pad);

        using var font = new SKFont(LatinFace(style.Bold), laid.SizePx) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.GetFontMetrics(out var m);
        float ascent = -m.Ascent, descent = m.Descent;
        float blockHeight = (laid.Lines.Count - 1) * laid.LineHeightPx + (ascent + descent);
        float top = style.VAlign switch
        {
            TextVAlign.Top => inner.Top,
            TextVAlign.Bottom => inner.Bottom - blockHeight,
            _ => inner.MidY - blockHeight / 2,
        };

        var color = new SKColor(style.Color);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = color.WithAlpha((byte)Math.Clamp(color.Alpha * alpha, 0, 255)),
        };
        for (int i = 0; i < laid.Lines.Count; i++)
        {
            string line = laid.Lines[i];
            if (line.Length == 0) continue;
            var runs = Runs(line, style.Bold, laid.Language);
            float width = 0;
            foreach (var r in runs) { font.Typeface = r.Face; width += font.MeasureText(r.Text); }
            float x = style.Align switch
            {
                TextAlign.Left => inner.Left,
                TextAlign.Right => inner.Right - width,
                _ => inner.MidX - width / 2,
            };
            float baseline = top + i * laid.LineHeightPx + ascent;
            foreach (var r in runs)
            {
                font.Typeface = r.Face;
                canvas.DrawText(r.Text, x, baseline, SKTextAlign.Left, font, paint);
                x += font.MeasureText(r.Text);
            }
        }
    }

    private readonly Dictionary<SKTypeface, SKFont> _probes = new();

    internal bool Covers(SKTypeface face, int codepoint)
    {
        if (!_probes.TryGetValue(face, out var probe)) _probes[face] = probe = new SKFont(face, 12);
        return probe.ContainsGlyph(codepoint);
    }

    private void Warn(string key, string message)
    {
        if (_warned.Add(key)) _warn(message);
    }

    public void Dispose()
    {
        var all = new HashSet<SKTypeface>();
        foreach (var l in _faces.Values) foreach (var f in l) all.Add(f);
        foreach (var f in _byCodepoint.Values) all.Add(f);
        foreach (var f in all) if (!ReferenceEquals(f, SKTypeface.Default)) f.Dispose();
        foreach (var p in _probes.Values) p.Dispose();
        _probes.Clear();
        _faces.Clear();
        _byCodepoint.Clear();
    }
}

internal static class TypefaceCoverage
{
    public static bool Has(this SKTypeface face, int codepoint, TextRenderer owner) => owner.Covers(face, codepoint);
}
