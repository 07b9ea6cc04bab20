using System.Numerics;
using Raylib_cs;
using Velmora.Platform.Input;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>
/// Draws the scene tree into the letterbox from the texture cache, and the keyboard's marks over it. Pixel
/// rects are snapped in framebuffer pixels, as the snapshot's compositor snaps them, so both show the same.
/// </summary>
internal sealed class SceneDrawer(TextureCache textures, WindowFrame frame)
{
    /// <param name="first">a scene's first frame, which may take its time</param>
    public void DrawScene(SceneEngine engine, bool first = false)
    {
        textures.PrepareMissing(engine);
        var b = frame.Box;
        // In window units: raylib multiplies the scissor by the screen's scale itself.
        Raylib.BeginScissorMode((int)MathF.Floor(b.OffsetX), (int)MathF.Floor(b.OffsetY), (int)MathF.Ceiling(b.Width), (int)MathF.Ceiling(b.Height));
        if (first) MeetTextureShapes(b);
        var roots = engine.Roots;
        for (int i = 0; i < roots.Count; i++) DrawObject(engine, roots[i], 0, 0, 1f);
        Raylib.EndScissorMode();
    }

    /// <summary>Whether a rect in canvas units lies (partly) on the canvas.</summary>
    public static bool OnCanvas(SceneEngine engine, float x, float y, float w, float h) =>
        w > 0 && h > 0 && x < engine.CanvasWidth && y < engine.CanvasHeight && x + w > 0 && y + h > 0;

    private void DrawObject(SceneEngine engine, ViewObject o, float ox, float oy, float parentAlpha)
    {
        if (!o.ActiveSelf) return;
        float alpha = parentAlpha * Math.Clamp(o.Alpha, 0f, 1f);
        float x = ox + o.X, y = oy + o.Y;
        if (alpha > 0.001f)
        {
            // Pixel rect in framebuffer pixels relative to the canvas origin; drawn in window units.
            var box = frame.Box;
            float ps = box.PixelScale;
            var px = Compositor.PixelRect(x, y, o.Width, o.Height, ps);
            var dest = new Rectangle(
                box.OffsetX + px.Left / box.PixelsPerUnit, box.OffsetY + px.Top / box.PixelsPerUnit,
                px.Width / box.PixelsPerUnit, px.Height / box.PixelsPerUnit);
            // Only what lies on the canvas is drawn, so only it asks for textures: the walls out of view need none.
            if (px.Width > 0 && px.Height > 0 && OnCanvas(engine, x, y, o.Width, o.Height))
            {
                DrawFill(o, dest, px.Width, px.Height, alpha);
                var pic = o.DisplayPicture ?? o.Picture;
                var (rw, rh) = Rasters.PictureSize(o, ps);
                if (pic != null && textures.Picture(pic, rw, rh) is { } tex) DrawTexture(tex, dest, alpha);
                if (!string.IsNullOrEmpty(o.Text) && textures.Text(o.Text, o.TextStyle ?? Rasters.DefaultStyle, px.Width, px.Height) is { } t) DrawTexture(t, dest, alpha);
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(engine, children[i], x, y, alpha);
    }

    private Texture2D[]? _shapes;

    // A software GL (llvmpipe) compiles its drawing code for each kind of texture it meets, and a texture whose
    // sides are powers of two samples apart: meeting one first on the frame a wall shows it cost that frame
    // 60-90 ms. Each kind is met here, invisibly, on a scene's first frame, which may take its time. The title's
    // first frame at start-up too: it costs ~1 ms there while the GL's own shader cache holds the code, but ~90 ms
    // when that cache is empty (a first start), and on the title's second frame that was a hitch the player saw.
    private void MeetTextureShapes(in Letterbox b)
    {
        _shapes ??= [RaylibTextures.Instance.CreateEmpty(2, 2), RaylibTextures.Instance.CreateEmpty(2, 3),
            RaylibTextures.Instance.CreateEmpty(3, 2), RaylibTextures.Instance.CreateEmpty(3, 3)];
        var dest = new Rectangle(b.OffsetX, b.OffsetY, 1, 1);
        foreach (var t in _shapes)
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0f, new Color(255, 255, 255, 0));
    }

    public void Unload()
    {
        if (_shapes == null) return;
        foreach (var t in _shapes) Raylib.UnloadTexture(t);
        _shapes = null;
    }

    private void DrawFill(ViewObject o, Rectangle dest, int pw, int ph, float alpha)
    {
        bool border = o.Border != 0 && o.BorderWidth > 0;
        if (o.Fill == 0 && !border) return;
        if (!border && o.CornerRadius <= 0)
        {
            // Pixel-aligned plain rectangles need no antialiasing: draw them directly.
            Raylib.DrawRectangleRec(dest, RaylibWindow.ToColor(o.Fill, alpha));
            return;
        }
        // Rounded shapes and outlines come from Skia, antialiased and identical to the snapshot's.
        var key = new ShapeKey(o.Fill, o.Border, o.BorderWidth, o.CornerRadius, pw, ph, frame.Box.PixelScale);
        DrawTexture(textures.Shape(key), dest, alpha);
    }

    private static void DrawTexture(Texture2D tex, Rectangle dest, float alpha)
    {
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, new Color(255, 255, 255, (int)MathF.Round(alpha * 255f)));
    }

    // The focus ring and, while Space is held, an outline round every tappable spot: drawn over the scene only.
    public void DrawKeyboardMarks(SceneEngine engine, KeyboardNavigator nav)
    {
        // Asked only while shown: the outline list is built afresh each time, and a steady frame allocates nothing.
        if (nav.OutlinesShown)
            foreach (var (x, y, w, h) in nav.Outlines()) DrawOutline(x, y, w, h, new Color(255, 246, 200, 235), 4f);
        if (nav.Focus is { } f && engine.IsReachable(f))
        {
            var (x, y) = f.CanvasPosition;
            DrawOutline(x - 6, y - 6, f.Width + 12, f.Height + 12, new Color(120, 200, 255, 255), 5f);
        }
    }

    private void DrawOutline(float x, float y, float w, float h, Color color, float thickness)
    {
        var box = frame.Box;
        var (wx, wy) = box.ToWindow(x, y);
        var rect = new Rectangle(wx, wy, w * box.Scale, h * box.Scale);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.12f, 6, thickness, color);
    }
}
