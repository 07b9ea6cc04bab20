/*
 * Exercises TextRenderer with real fonts: which face each run of text gets, how far long text
 * shrinks, where drawn text lands, and what happens when fonts are missing. Several tests only
 * read the numbers from Runs and Layout. The drawing tests paint white on black and let InkBounds
 * find the pixels, while the test without fonts runs the game as a child process and reads its
 * snapshot. The language tests need installed fonts with JP, KR or CJK in their family names.
 */
using SkiaSharp;
using Velmora.Platform;
using Velmora.Platform.Rendering;

namespace Velmora.Tests.Platform;

public class TextRenderTests
{
    /// <summary>
    /// The same character 直 appears in a Japanese and a Korean row, so the language argument has to
    /// decide the face, not the character alone.
    /// </summary>
    [Theory]
    [InlineData("直す", TextLanguage.Japanese, "JP")]
    [InlineData("직접", TextLanguage.Korean, "KR")]
    [InlineData("直", TextLanguage.Korean, "KR")]
    public void Cjk_characters_use_the_face_of_their_language(string text, TextLanguage lang, string familyMark)
    {
        using var text_ = new TextRenderer();
        var runs = text_.Runs(text, false, lang);
        Assert.Single(runs);
        Assert.Contains(familyMark, runs[0].Face.FamilyName);
    }

    [Fact]
    public void Latin_letters_inside_japanese_text_keep_the_sans_face()
    {
        using var r = new TextRenderer();
        var runs = r.Runs("ABCのドア", false, TextLanguage.Japanese);
        Assert.Equal(2, runs.Count);
        Assert.Equal("ABC", runs[0].Text);
        Assert.Equal(r.LatinFace(false).FamilyName, runs[0].Face.FamilyName);
        Assert.Contains("CJK", runs[1].Face.FamilyName);
    }

    [Fact]
    public void A_missing_font_degrades_to_an_available_one_with_one_warning()
    {
        var warnings = new List<string>();
        // Neither name exists, so the renderer must fall back, and it reports that through the
        // warnings.Add callback.
        using var r = new TextRenderer(warnings.Add, new[] { "No Such Sans 1", "No Such Sans 2" });
        using var bmp = new SKBitmap(new SKImageInfo(300, 100, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Black);
            // Draws three times because Assert.Single below must hold for the renderer's lifetime,
            // not for each draw.
            for (int i = 0; i < 3; i++)
                r.Draw(c, "Still readable", new TextStyle { Size = 30, Color = 0xFFFFFFFF }, new SKRect(0, 0, 300, 100), 1f);
        }
        Assert.Single(warnings);
        Assert.Contains("No Such Sans 1", warnings[0]);
        // The returned bounds are ignored; the call matters for its own assertion, which fails
        // when no bright pixel was drawn.
        TextRenderTests.InkBounds(bmp);
    }

    [Fact]
    public void With_no_fonts_at_all_the_texts_show_in_the_built_in_font_and_the_warning_says_so()
    {
        // A system without fonts: fontconfig given a configuration that names no font folder.
        using var temp = new TempFolder("nofonts");
        string conf = Path.Combine(temp.Path, "fonts.conf"), shots = Path.Combine(temp.Path, "shots"), quit = Path.Combine(temp.Path, "quit.txt");
        File.WriteAllText(conf, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
        File.WriteAllText(quit, "quit\n");
        // A child process is used because FONTCONFIG_FILE must be set before fontconfig loads; the
        // fonts of the test process stay untouched.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "VelmoraRoom.dll"), "--mute", "--lang", "en", "--data-dir", temp.Path, "--snapshot", shots, "--script", quit },
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            Environment = { ["FONTCONFIG_FILE"] = conf },
        };
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are drained while the child runs. If one were left unread, a full pipe
        // could block the child until the wait below times out.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the snapshot run did not end");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
        Assert.Contains("no fonts are installed", err.Result);
        Assert.Contains("Latin letters show, Japanese and Korean characters show as boxes", err.Result);

        // The title's "New game" button (its rect in the title scene) shows letters in the button's text colour #efe4c8.
        using var title = SKBitmap.Decode(Path.Combine(shots, "TitleScene.png"));
        int letters = 0;
        // Scans 130 rows of 500 pixels in snapshot coordinates, so moving the button or changing
        // the snapshot size means changing these ranges.
        for (int y = 990; y < 1120; y++)
            for (int x = 250; x < 750; x++)
            {
                var c = title.GetPixel(x, y);
                // The three channel differences are summed, so slightly blended edge pixels still
                // count: (229, 218, 190) is 30 away and passes, (225, 214, 186) is 42 away and
                // does not.
                if (Math.Abs(c.Red - 0xEF) + Math.Abs(c.Green - 0xE4) + Math.Abs(c.Blue - 0xC8) < 40) letters++;
            }
        Assert.True(letters > 300, $"only {letters} pixels of text colour on the New game button");
    }

    [Theory]
    [InlineData("A very long sentence that cannot possibly fit in a small box at this size, so it must shrink.", 40f)]
    [InlineData("この文章はとても長いので、小さな枠に収めるためには文字を小さくしなければなりません。", 40f)]
    public void Overflowing_text_shrinks_until_it_fits(string text, float size)
    {
        using var r = new TextRenderer();
        var style = new TextStyle { Size = size, LineSpacing = 1.25f };
        var laid = r.Layout(text, style, 300, 120, 1f);
        Assert.True(laid.SizePx < size, $"size {laid.SizePx} should have shrunk below {size}");
        // The last line counts as 1.15 times the text size instead of a full line height: three
        // lines of 20 px at a line height of 25 need 2 * 25 + 23 = 73.
        Assert.True((laid.Lines.Count - 1) * laid.LineHeightPx + laid.SizePx * 1.15f <= 120);
        // Measured at the shrunken size and in the language the layout settled on, with half a
        // pixel of tolerance.
        foreach (var line in laid.Lines) Assert.True(r.Measure(line, laid.SizePx, false, laid.Language) <= 300.5f, line);
    }

    [Fact]
    public void Text_that_fits_keeps_its_size()
    {
        using var r = new TextRenderer();
        var laid = r.Layout("Hint", new TextStyle { Size = 30 }, 300, 120, 2f);
        // The last argument of Layout scales the style's size, so 30 at scale 2 gives 60 px.
        Assert.Equal(60f, laid.SizePx);
        Assert.Equal(new[] { "Hint" }, laid.Lines);
    }

    [Theory]
    [InlineData(TextAlign.Left, TextVAlign.Top)]
    [InlineData(TextAlign.Center, TextVAlign.Middle)]
    [InlineData(TextAlign.Right, TextVAlign.Bottom)]
    public void Text_is_drawn_where_its_alignment_puts_it(TextAlign align, TextVAlign valign)
    {
        using var r = new TextRenderer();
        using var bmp = new SKBitmap(new SKImageInfo(300, 150, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Black);
            r.Draw(c, "Mmm", new TextStyle { Size = 30, Color = 0xFFFFFFFF, Align = align, VAlign = valign, Padding = 5 }, new SKRect(0, 0, 300, 150), 1f);
        }
        var (minX, maxX, minY, maxY) = InkBounds(bmp);
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        // Splits the 300 px width into thirds and the 150 px height likewise: ink from x 5 to 65
        // has its centre at 35, and 35 / 100 truncates to 0, the left third.
        Assert.Equal(align switch { TextAlign.Left => 0, TextAlign.Center => 1, _ => 2 }, (int)(cx / 100));
        Assert.Equal(valign switch { TextVAlign.Top => 0, TextVAlign.Middle => 1, _ => 2 }, (int)(cy / 50));
        Assert.True(minX >= 5 && maxX < 295 && minY >= 5 && maxY < 145, "ink stays inside the padding");
    }

    /// <summary>
    /// Returns the inclusive box around all pixels whose red is above 128, so it suits light text
    /// on a dark ground and leaves out faint edge pixels. The maxima start at -1, which no pixel
    /// can produce, so a blank bitmap fails the assertion instead of returning nonsense bounds.
    /// </summary>
    internal static (int MinX, int MaxX, int MinY, int MaxY) InkBounds(SKBitmap bmp)
    {
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                if (bmp.GetPixel(x, y).Red > 128)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        Assert.True(maxX >= 0, "nothing was drawn");
        return (minX, maxX, minY, maxY);
    }
}
