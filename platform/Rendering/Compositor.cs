using SkiaSharp;

namespace Velmora.Platform.Rendering;

/// <summary>
/// Draws a scene tree with Skia at any scale: per shown object its fill and border, its picture (the
/// animation's frame when animating) and its text, each multiplied by the object's and its ancestors'
/// opacity, clipped to the canvas.
/// </summary>
public sealed class Compositor
{
    private static readonly TextStyle DefaultStyle = new();
    private readonly HashSet<string> _reported = new();
    private readonly Action<string> _warn;

    public Compositor(ArtLibrary art, TextRenderer text, Action<string>? warn = null)
    {
        Art = art;
        Text = text;
        _warn = warn ?? (m => Console.Error.WriteLine(m));
    }

    public ArtLibrary Art { get; }
    public TextRenderer Text { get; }
    /// <summary>When set, a picture that cannot be drawn stops the drawing; otherwise it is reported once and skipped.</summary>
    public bool StrictArt { get; set; } = true;

    /// <summary>Pixel rect of a canvas rect at a scale, snapped so neighbouring objects share edges.</summary>
    public static SKRectI PixelRect(float x, float y, float w, float h, float scale) =>
        new((int)MathF.Round(x * scale), (int)MathF.Round(y * scale),
            (int)MathF.Round((x + w) * scale), (int)MathF.Round((y + h) * scale));

    /// <param name="notices">draw the engine's current notice over the scene, as the player sees it;
    /// left out of the game's own captures (the share picture, F12), which are of the room alone</param>
    public void Draw(SKCanvas canvas, SceneEngine engine, float scale, bool notices = false)
    {
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, engine.CanvasWidth * scale, engine.CanvasHeight * scale));
        canvas.Clear(new SKColor(engine.Background));
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) DrawObject(canvas, roots[i], 0, 0, 1f, scale);
        if (notices && engine.Notices.Current is { } n)
            NoticeDrawer.Draw(canvas, Text, n.Text, n.Warning, NoticeDrawer.Bounds(Text, n.Text, n.Warning, engine.CanvasWidth), scale);
        canvas.Restore();
    }

    /// <summary>The scene as an image of <paramref name="scale"/> × the canvas size.</summary>
    public SKImage Render(SceneEngine engine, float scale = 1f, bool notices = false)
    {
        int w = Math.Max(1, (int)MathF.Round(engine.CanvasWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(engine.CanvasHeight * scale));
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"could not create a {w}x{h} drawing surface");
        Draw(surface.Canvas, engine, scale, notices);
        return surface.Snapshot();
    }

    public void SavePng(SceneEngine engine, string path, float scale = 1f, bool notices = false)
    {
        using var image = Render(engine, scale, notices);
        SavePng(image, path);
    }

    public static void SavePng(SKImage image, string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        string tmp = path + ".tmp";
        using (var fs = File.Create(tmp)) data.SaveTo(fs);
        File.Move(tmp, path, overwrite: true);
    }

    private void DrawObject(SKCanvas canvas, ViewObject o, float ox, float oy, float parentAlpha, float scale)
    {
        if (!o.ActiveSelf) return;
        float alpha = parentAlpha * Math.Clamp(o.Alpha, 0f, 1f);
        float x = ox + o.X, y = oy + o.Y;
        // A fully faded object still passes position to its children but draws nothing.
        if (alpha > 0.001f)
        {
            var px = PixelRect(x, y, o.Width, o.Height, scale);
            DrawFill(canvas, o, px, alpha, scale);
            var picture = o.DisplayPicture ?? o.Picture;
            if (picture != null && px.Width > 0 && px.Height > 0) DrawPicture(canvas, picture, px, alpha);
            if (!string.IsNullOrEmpty(o.Text))
                Text.Draw(canvas, o.Text, o.TextStyle ?? DefaultStyle, new SKRect(x * scale, y * scale, (x + o.Width) * scale, (y + o.Height) * scale), scale, alpha);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(canvas, children[i], x, y, alpha, scale);
    }

    private static void DrawFill(SKCanvas canvas, ViewObject o, SKRectI px, float alpha, float scale) =>
        DrawShape(canvas, o.Fill, o.Border, o.BorderWidth, o.CornerRadius, px, alpha, scale);

    /// <summary>A fill and its outline, the outline inside the rect; shared with the window back end.</summary>
    internal static void DrawShape(SKCanvas canvas, uint fill, uint border, float borderWidth, float cornerRadius, SKRectI px, float alpha, float scale)
    {
        if (fill == 0 && (border == 0 || borderWidth <= 0)) return;
        float r = cornerRadius * scale;
        using var paint = new SKPaint { IsAntialias = true };
        if (fill != 0)
        {
            paint.Style = SKPaintStyle.Fill;
            paint.Color = WithAlpha(fill, alpha);
            canvas.DrawRoundRect(new SKRect(px.Left, px.Top, px.Right, px.Bottom), r, r, paint);
        }
        if (border != 0 && borderWidth > 0)
        {
            float bw = borderWidth * scale;
            paint.Style = SKPaintStyle.Stroke;
            paint.StrokeWidth = bw;
            paint.Color = WithAlpha(border, alpha);
            // Inset by half the stroke so the outline stays inside the object's rect.
            var rect = new SKRect(px.Left + bw / 2, px.Top + bw / 2, px.Right - bw / 2, px.Bottom - bw / 2);
            float ri = Math.Max(0, r - bw / 2);
            canvas.DrawRoundRect(rect, ri, ri, paint);
        }
    }

    private void DrawPicture(SKCanvas canvas, string id, SKRectI px, float alpha)
    {
        SKImage image;
        try { image = Art.Raster(id, px.Width, px.Height); }
        catch (ArtException e) when (!StrictArt)
        {
            if (_reported.Add(id)) _warn(e.Message);
            return;
        }
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Clamp(alpha * 255f, 0, 255)) };
        canvas.DrawImage(image, px.Left, px.Top, new SKSamplingOptions(SKFilterMode.Linear), paint);
    }

    public static SKColor WithAlpha(uint argb, float alpha)
    {
        var c = new SKColor(argb);
        return c.WithAlpha((byte)Math.Clamp(c.Alpha * alpha, 0, 255));
    }
}
