using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>
/// The desktop's share sheet: a panel drawn over the game showing the captured picture, the text and the
/// links, with "Copy text", "Open picture" and "Close". While open it takes every tap; failures are shown
/// in the panel, never thrown. Layout and actions work without a window, so they are testable.
/// </summary>
public sealed class ShareOverlay : IShareSheet, IDisposable
{
    public enum ShareAction { None, CopyText, OpenPicture, Close }

    public readonly record struct Box(float X, float Y, float W, float H)
    {
        public bool Contains(float px, float py) => px >= X && py >= Y && px < X + W && py < Y + H;
    }

    public sealed record Layout(Box Panel, Box Picture, Box Text, Box Status, Box Copy, Box Open, Box Close);

    public static readonly (ShareAction Action, string Label)[] Buttons =
    {
        (ShareAction.CopyText, "Copy text"), (ShareAction.OpenPicture, "Open picture"), (ShareAction.Close, "Close"),
    };

    private static readonly TextStyle BodyStyle = new() { Size = 18, Align = TextAlign.Left, VAlign = TextVAlign.Top, LineSpacing = 1.3f };
    private static readonly TextStyle StatusStyle = new() { Size = 15, Color = 0xFFC9A24A, Align = TextAlign.Center, VAlign = TextVAlign.Middle };
    private static readonly TextStyle ButtonStyle = new() { Size = 17, Align = TextAlign.Center, VAlign = TextVAlign.Middle, Bold = true };

    private readonly TextRenderer? _text;
    private readonly Dictionary<(string, TextStyle, int, int), Texture2D> _labels = new();
    private Texture2D? _picture;
    private (int W, int H) _pictureSize;
    private bool _pictureTried;
    private ShareAction _pressed;
    private float _lastW, _lastH;

    public ShareOverlay(TextRenderer? text = null)
    {
        _text = text;
    }

    public bool IsOpen { get; private set; }
    public string Text { get; private set; } = "";
    public string LinkText { get; private set; } = "";
    public string ImagePath { get; private set; } = "";
    /// <summary>The last action's outcome or failure, shown in the panel.</summary>
    public string Status { get; private set; } = "";

    public Action<string> SetClipboard { get; set; } = t => Raylib.SetClipboardText(t);
    public Func<ProcessStartInfo, Process?> StartProcess { get; set; } = Process.Start;

    public void Share(string text, string linkText, string imagePath)
    {
        Text = text ?? "";
        LinkText = linkText ?? "";
        ImagePath = imagePath ?? "";
        Status = File.Exists(ImagePath) ? "" : $"The picture {ImagePath} is missing.";
        DropPicture();
        IsOpen = true;
    }

    public void Close()
    {
        IsOpen = false;
        _pressed = ShareAction.None;
        DropPicture();
        DropLabels();
    }

    /// <summary>Where everything sits in a window of the given size (window units).</summary>
    public static Layout LayoutFor(float windowWidth, float windowHeight)
    {
        float w = Math.Min(windowWidth * 0.92f, 560f), h = Math.Min(windowHeight * 0.92f, 760f);
        float x = (windowWidth - w) / 2, y = (windowHeight - h) / 2;
        float pad = Math.Max(10f, w * 0.04f);
        float buttonH = Math.Clamp(h * 0.08f, 34f, 52f);
        float statusH = buttonH * 0.7f;
        float inner = w - 2 * pad;
        float pictureH = (h - 4 * pad - buttonH - statusH) * 0.62f;
        float textTop = y + pad + pictureH + pad;
        float buttonsTop = y + h - pad - buttonH;
        float statusTop = buttonsTop - statusH;
        float gap = pad * 0.6f;
        float bw = (inner - 2 * gap) / 3;
        return new Layout(
            new Box(x, y, w, h),
            new Box(x + pad, y + pad, inner, pictureH),
            new Box(x + pad, textTop, inner, Math.Max(0, statusTop - textTop)),
            new Box(x + pad, statusTop, inner, statusH),
            new Box(x + pad, buttonsTop, bw, buttonH),
            new Box(x + pad + bw + gap, buttonsTop, bw, buttonH),
            new Box(x + pad + 2 * (bw + gap), buttonsTop, bw, buttonH));
    }

    public ShareAction ButtonAt(float x, float y, float windowWidth, float windowHeight)
    {
        var l = LayoutFor(windowWidth, windowHeight);
        if (l.Copy.Contains(x, y)) return ShareAction.CopyText;
        if (l.Open.Contains(x, y)) return ShareAction.OpenPicture;
        if (l.Close.Contains(x, y)) return ShareAction.Close;
        return ShareAction.None;
    }

    public bool IsOverButton(float x, float y) => IsOpen && ButtonAt(x, y, _lastW, _lastH) != ShareAction.None;

    public void PointerDown(float x, float y) => PointerDown(x, y, _lastW, _lastH);
    public void PointerUp(float x, float y) => PointerUp(x, y, _lastW, _lastH);

    public void PointerDown(float x, float y, float windowWidth, float windowHeight)
    {
        if (!IsOpen) return;
        _pressed = ButtonAt(x, y, windowWidth, windowHeight);
    }

    /// <summary>A press and release on the same button runs it, as in the game.</summary>
    public void PointerUp(float x, float y, float windowWidth, float windowHeight)
    {
        if (!IsOpen) return;
        var a = ButtonAt(x, y, windowWidth, windowHeight);
        if (a != ShareAction.None && a == _pressed) Run(a);
        _pressed = ShareAction.None;
    }

    public void Run(ShareAction action)
    {
        switch (action)
        {
            case ShareAction.CopyText:
                try
                {
                    SetClipboard(LinkText.Length > 0 ? Text + "\n" + LinkText : Text);
                    Status = "Text copied.";
                }
                catch (Exception e) { Status = "Could not copy the text: " + e.Message; }
                break;
            case ShareAction.OpenPicture:
                Status = OpenPicture();
                break;
            case ShareAction.Close:
                Close();
                break;
        }
    }

    /// <summary>The system's picture viewer, started without a shell so the path is one argument, whatever it holds.</summary>
    public static ProcessStartInfo ViewerFor(string path)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(path);
        return psi;
    }

    private string OpenPicture()
    {
        if (!File.Exists(ImagePath)) return $"The picture {ImagePath} is missing.";
        var psi = ViewerFor(Path.GetFullPath(ImagePath));
        try
        {
            using var p = StartProcess(psi);
            return p == null ? $"Could not start {psi.FileName}." : "Opening the picture…";
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            return $"Could not open the picture with {psi.FileName}: {e.Message}";
        }
    }

    // --- drawing (needs the raylib window) ---------------------------------------------------------------

    public void Draw(int windowWidth, int windowHeight, float dt)
    {
        _lastW = windowWidth;
        _lastH = windowHeight;
        if (!IsOpen) return;
        var l = LayoutFor(windowWidth, windowHeight);
        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, new Color(0, 0, 0, 150));
        var panel = R(l.Panel);
        Raylib.DrawRectangleRounded(panel, 0.06f, 12, new Color(0x1b, 0x14, 0x10, 235));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.06f, 12, 3f, new Color(0xc9, 0xa2, 0x4a, 255));

        DrawPicture(l.Picture);
        string body = LinkText.Length > 0 ? Text + "\n\n" + LinkText : Text;
        DrawLabel(body, BodyStyle, l.Text);
        if (Status.Length > 0) DrawLabel(Status, StatusStyle, l.Status);
        var m = Raylib.GetMousePosition();
        foreach (var (action, label) in Buttons)
        {
            var box = action switch { ShareAction.CopyText => l.Copy, ShareAction.OpenPicture => l.Open, _ => l.Close };
            bool hot = box.Contains(m.X, m.Y);
            var r = R(box);
            Raylib.DrawRectangleRounded(r, 0.35f, 10, hot ? new Color(0x7a, 0x5a, 0x41, 255) : new Color(0x5a, 0x3f, 0x2e, 255));
            Raylib.DrawRectangleRoundedLinesEx(r, 0.35f, 10, 2f, new Color(0xc9, 0xa2, 0x4a, 255));
            DrawLabel(label, ButtonStyle, box);
        }
    }

    private void DrawPicture(Box area)
    {
        if (!_pictureTried)
        {
            _pictureTried = true;
            try
            {
                using var decoded = SKBitmap.Decode(ImagePath);
                if (decoded == null) { if (Status.Length == 0) Status = $"The picture {ImagePath} could not be read."; }
                else
                {
                    using var straight = new SKBitmap(new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                    using (var pm = decoded.PeekPixels()) pm.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
                    _picture = WindowHost.Upload(straight);
                    _pictureSize = (decoded.Width, decoded.Height);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Status = $"The picture {ImagePath} could not be read: {e.Message}";
            }
        }
        if (_picture is not { } tex || _pictureSize.W == 0) return;
        float s = Math.Min(area.W / _pictureSize.W, area.H / _pictureSize.H);
        float w = _pictureSize.W * s, h = _pictureSize.H * s;
        var dest = new Rectangle(area.X + (area.W - w) / 2, area.Y + (area.H - h) / 2, w, h);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, Color.White);
    }

    private void DrawLabel(string text, TextStyle style, Box box)
    {
        if (_text == null || box.W < 1 || box.H < 1) return;
        int w = (int)MathF.Ceiling(box.W), h = (int)MathF.Ceiling(box.H);
        var key = (text, style, w, h);
        if (!_labels.TryGetValue(key, out var tex))
        {
            if (_labels.Count > 32) DropLabels();
            using var premul = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(premul))
            {
                c.Clear(SKColors.Transparent);
                _text.Draw(c, text, style, new SKRect(0, 0, w, h), 1f);
            }
            using var straight = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var pm = premul.PeekPixels()) pm.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
            tex = WindowHost.Upload(straight);
            _labels[key] = tex;
        }
        Raylib.DrawTexture(tex, (int)box.X, (int)box.Y, Color.White);
    }

    private static Rectangle R(Box b) => new(b.X, b.Y, b.W, b.H);

    private void DropPicture()
    {
        if (_picture is { } t) Raylib.UnloadTexture(t);
        _picture = null;
        _pictureTried = false;
        _pictureSize = default;
    }

    private void DropLabels()
    {
        foreach (var t in _labels.Values) Raylib.UnloadTexture(t);
        _labels.Clear();
    }

    public void Dispose()
    {
        DropPicture();
        DropLabels();
    }
}
