using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>
/// The window's notice: the shared pill drawn with Skia into a texture of its own, made again only when the
/// notice or the window's scale changes, and drawn over everything (the share panel too). Draws only; a
/// notice never takes a tap.
/// </summary>
internal sealed class WindowNotices : IDisposable
{
    private readonly TextRenderer _text;
    private Texture2D? _texture;
    private int _version = -1;
    private float _scale;
    private SKRect _bounds;

    public WindowNotices(TextRenderer text) => _text = text;

    public void Draw(SceneEngine engine, Letterbox box)
    {
        var board = engine.Notices;
        int version = board.Version;
        if (board.Current is not { } notice)
        {
            if (_texture != null) Drop();
            return;
        }
        float ps = box.PixelScale;
        if (version != _version || ps != _scale || _texture == null) Make(notice.Text, notice.Warning, engine.CanvasWidth, ps, version);
        if (_texture is not { } tex) return;
        var (x, y) = box.ToWindow(_bounds.Left, _bounds.Top);
        // The texture is the pill's pixels at the framebuffer's scale: drawn at its size in window units.
        var dest = new Rectangle(MathF.Round(x * box.PixelsPerUnit) / box.PixelsPerUnit, MathF.Round(y * box.PixelsPerUnit) / box.PixelsPerUnit,
            tex.Width / box.PixelsPerUnit, tex.Height / box.PixelsPerUnit);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, Color.White);
    }

    private void Make(string message, bool warning, float canvasWidth, float ps, int version)
    {
        Drop();
        _version = version;
        _scale = ps;
        _bounds = NoticeDrawer.Bounds(_text, message, warning, canvasWidth);
        // Room below for the pill's soft shadow.
        int w = Math.Max(1, (int)MathF.Ceiling(_bounds.Width * ps)), h = Math.Max(1, (int)MathF.Ceiling((_bounds.Height + 12) * ps));
        using var premul = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(premul))
        {
            canvas.Clear(SKColors.Transparent);
            NoticeDrawer.Draw(canvas, _text, message, warning, _bounds, ps, -_bounds.Left * ps, -_bounds.Top * ps);
        }
        using var straight = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var pm = premul.PeekPixels()) pm.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
        _texture = WindowHost.Upload(straight);
    }

    private void Drop()
    {
        if (_texture is { } t) Raylib.UnloadTexture(t);
        _texture = null;
        _version = -1;
    }

    public void Dispose() => Drop();
}
