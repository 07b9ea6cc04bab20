using SkiaSharp;

namespace Velmora.Platform.Rendering;

/// <summary>
/// The look of a notice: a dark rounded pill with a brass edge near the top of the canvas, sized to its
/// text, in canvas units so it scales with the room. Warnings get a rust edge and a mark. The same drawing
/// serves the snapshot (straight into the scene's canvas) and the window (into a texture of its own).
/// </summary>
public static class NoticeDrawer
{
    // 40 units stay readable at the smallest window (0.36 of the canvas: 14 px).
    public const float TextSize = 40f;
    public const float MaxWidth = 720f;
    public const float MinWidth = 240f;
    // Centred under the top edge, clear of the menu button in the top-right corner (from x 890).
    public const float Top = 26f;
    private const float PadX = 34f, PadY = 20f, MarkSize = 44f, MarkGap = 18f;
    // Room for a long path in Japanese (wrapped by characters) before the letters would have to shrink.
    private const int MaxLines = 6;

    private const uint Fill = 0xE61B1410;        // #1b1410 at 90%
    private const uint Brass = 0xFFC9A24A;
    private const uint Rust = 0xFFD0643C;
    private const uint Parchment = 0xFFEFE4C8;

    private static readonly TextStyle Style = new()
    {
        Size = TextSize, Color = Parchment, Align = TextAlign.Center, VAlign = TextVAlign.Middle, LineSpacing = 1.25f, Padding = 0,
    };
    private static readonly TextStyle WarningStyle = new()
    {
        Size = TextSize, Color = Parchment, Align = TextAlign.Left, VAlign = TextVAlign.Middle, LineSpacing = 1.25f, Padding = 0,
    };

    /// <summary>The pill's rect in canvas units, centred at the top of a canvas of the given width.</summary>
    public static SKRect Bounds(TextRenderer text, string message, bool warning, float canvasWidth)
    {
        float mark = warning ? MarkSize + MarkGap : 0;
        float maxText = Math.Min(MaxWidth, canvasWidth - 40f) - 2 * PadX - mark;
        // As tall as MaxLines lines need (the last only its glyphs' height), so up to that many keep the full size.
        var laid = text.Layout(message, Style, maxText, TextSize * (Style.LineSpacing * (MaxLines - 1) + 1.15f) + 1, 1f);
        float widest = 0;
        foreach (var line in laid.Lines) widest = Math.Max(widest, text.Measure(line, laid.SizePx, false, laid.Language));
        float w = Math.Min(canvasWidth - 40f, Math.Max(MinWidth, Math.Min(maxText, widest) + 2 * PadX + mark));
        float h = (laid.Lines.Count - 1) * laid.LineHeightPx + laid.SizePx * 1.15f + 2 * PadY;
        float x = (canvasWidth - w) / 2;
        return new SKRect(x, Top, x + w, Top + h);
    }

    /// <summary>
    /// Draws the notice into <paramref name="canvas"/>, whose units are canvas units times <paramref name="scale"/>,
    /// shifted by (<paramref name="dx"/>, <paramref name="dy"/>) pixels (a texture of the pill alone passes its own origin).
    /// </summary>
    public static void Draw(SKCanvas canvas, TextRenderer text, string message, bool warning, SKRect bounds, float scale, float dx = 0, float dy = 0)
    {
        var px = new SKRect(bounds.Left * scale + dx, bounds.Top * scale + dy, bounds.Right * scale + dx, bounds.Bottom * scale + dy);
        float r = px.Height / 2 > 28 * scale ? 28 * scale : px.Height / 2;
        using var paint = new SKPaint { IsAntialias = true };
        // A soft shadow lifts it off busy walls.
        paint.Color = new SKColor(0, 0, 0, 70);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6 * scale);
        canvas.DrawRoundRect(new SKRect(px.Left, px.Top + 4 * scale, px.Right, px.Bottom + 4 * scale), r, r, paint);
        paint.MaskFilter = null;
        paint.Color = new SKColor(Fill);
        canvas.DrawRoundRect(px, r, r, paint);
        float bw = Math.Max(1.5f, (warning ? 5f : 4f) * scale);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = bw;
        paint.Color = new SKColor(warning ? Rust : Brass);
        var edge = new SKRect(px.Left + bw / 2, px.Top + bw / 2, px.Right - bw / 2, px.Bottom - bw / 2);
        canvas.DrawRoundRect(edge, Math.Max(0, r - bw / 2), Math.Max(0, r - bw / 2), paint);
        paint.Style = SKPaintStyle.Fill;

        if (warning)
        {
            // An exclamation mark in a rust disc, drawn as shapes so no font has to have it.
            float d = MarkSize * scale, cx = px.Left + PadX * scale + d / 2, cy = px.MidY;
            paint.Color = new SKColor(Rust);
            canvas.DrawCircle(cx, cy, d / 2, paint);
            paint.Color = new SKColor(Fill).WithAlpha(255);
            float sw = d * 0.14f;
            canvas.DrawRoundRect(new SKRect(cx - sw / 2, cy - d * 0.30f, cx + sw / 2, cy + d * 0.08f), sw / 2, sw / 2, paint);
            canvas.DrawCircle(cx, cy + d * 0.22f, sw * 0.6f, paint);
        }
        text.Draw(canvas, message, warning ? WarningStyle : Style, TextArea(px, warning, scale), scale);
    }

    /// <summary>How the text is laid out inside the pill at a scale: the size its letters are drawn at.</summary>
    public static TextRenderer.Laid TextLayout(TextRenderer text, string message, bool warning, SKRect bounds, float scale)
    {
        var area = TextArea(new SKRect(bounds.Left * scale, bounds.Top * scale, bounds.Right * scale, bounds.Bottom * scale), warning, scale);
        return text.Layout(message, warning ? WarningStyle : Style, area.Width, area.Height, scale);
    }

    private static SKRect TextArea(SKRect px, bool warning, float scale)
    {
        float left = px.Left + (PadX + (warning ? MarkSize + MarkGap : 0)) * scale;
        // A hair of slack so wrapping at this scale never gives a line more than the bounds were made for.
        return new SKRect(left - 2 * scale, px.Top + PadY * scale, px.Right - PadX * scale + 2 * scale, px.Bottom - PadY * scale);
    }
}
