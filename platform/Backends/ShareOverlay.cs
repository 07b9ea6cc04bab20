using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>
/// The desktop's share sheet: a panel drawn over the game showing the captured picture, the text and the
/// links, with "Copy text", "Open picture" and "Close" in the game's language. While open it takes every tap
/// and the keys (Esc closes it, Tab / arrows and Enter work its buttons); failures are shown in the panel and
/// as a notice, never thrown. Layout, actions and keys work without a window, so they are testable.
/// </summary>
public sealed class ShareOverlay : IShareSheet, IDisposable
{
    public enum ShareAction { None, CopyText, OpenPicture, Close }

    public readonly record struct Box(float X, float Y, float W, float H)
    {
        public bool Contains(float px, float py) => px >= X && py >= Y && px < X + W && py < Y + H;
    }

    public sealed record Layout(Box Panel, Box Picture, Box Text, Box Status, Box Copy, Box Open, Box Close);

    public static readonly (ShareAction Action, LocalText Label)[] Buttons =
    {
        (ShareAction.CopyText, new("テキストをコピー", "텍스트 복사", "Copy text")),
        (ShareAction.OpenPicture, new("画像を開く", "이미지 열기", "Open picture")),
        (ShareAction.Close, new("閉じる", "닫기", "Close")),
    };

    private static readonly LocalText Copied = new("テキストをコピーしました。", "텍스트를 복사했습니다.", "Text copied.");
    private static readonly LocalText Opening = new("画像を開いています…", "이미지를 여는 중…", "Opening the picture…");
    private static readonly LocalText NoViewer = new("画像ビューアーを開けません。", "이미지 뷰어를 열 수 없습니다.", "Cannot open a picture viewer.");
    private static LocalText CopyFailed(string why) =>
        new($"テキストをコピーできませんでした：{why}", $"텍스트를 복사하지 못했습니다: {why}", $"Could not copy the text: {why}");
    private static LocalText Missing(string path) =>
        new($"画像が見つかりません：{path}", $"이미지를 찾을 수 없습니다: {path}", $"The picture {path} is missing.");
    private static LocalText Unreadable(string path) =>
        new($"画像を読み込めませんでした：{path}", $"이미지를 읽지 못했습니다: {path}", $"The picture {path} could not be read.");

    private static readonly TextStyle BodyStyle = new() { Size = 18, Align = TextAlign.Left, VAlign = TextVAlign.Top, LineSpacing = 1.3f };
    private static readonly TextStyle StatusStyle = new() { Size = 17, Color = 0xFFC9A24A, Align = TextAlign.Center, VAlign = TextVAlign.Middle };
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
    /// <summary>"ja", "ko" or anything else for English: the game's language, for the buttons and messages.</summary>
    public string Language { get; set; } = "en";

    /// <summary>Framebuffer pixels per window unit, read at each drawing: 2 on a 2x desktop.</summary>
    public float PixelsPerUnit { get; private set; } = 1f;
    /// <summary>Where a failure is also said over the game, bigger than the panel's status line; none in tests that do not ask.</summary>
    public NoticeBoard? Notices { get; set; }
    /// <summary>The button Tab, the arrows and Enter work on, or None.</summary>
    public ShareAction Focus { get; private set; }
    public string Text { get; private set; } = "";
    public string LinkText { get; private set; } = "";
    public string ImagePath { get; private set; } = "";
    /// <summary>The last action's outcome or failure, shown in the panel.</summary>
    public string Status { get => _status; private set => _status = value; }
    // Also written by the watch on a viewer's exit, from another thread.
    private volatile string _status = "";

    public Action<string> SetClipboard { get; set; } = t => Raylib.SetClipboardText(t);
    public Func<ProcessStartInfo, Process?> StartProcess { get; set; } = Process.Start;

    public void Share(string text, string linkText, string imagePath)
    {
        Text = text ?? "";
        LinkText = linkText ?? "";
        ImagePath = imagePath ?? "";
        Status = File.Exists(ImagePath) ? "" : Say(Missing(ImagePath));
        DropPicture();
        Focus = ShareAction.None;
        IsOpen = true;
    }

    public void Close()
    {
        IsOpen = false;
        _pressed = ShareAction.None;
        Focus = ShareAction.None;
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

    /// <summary>
    /// A key while the panel is open: true if the panel took it, so it must not reach the game behind.
    /// Esc closes; Tab / Shift+Tab and the arrows move over the buttons; Enter runs the one in focus.
    /// M, F11 and F12 act on the window, not on the game, and pass through.
    /// </summary>
    public bool HandleKey(string key)
    {
        if (!IsOpen) return false;
        switch (key)
        {
            case "Escape": Close(); break;
            case "Tab" or "Right" or "Down": MoveFocus(+1); break;
            case "Shift+Tab" or "Left" or "Up": MoveFocus(-1); break;
            case "Enter" or "KpEnter":
                if (Focus == ShareAction.None) MoveFocus(+1);
                else Run(Focus);
                break;
            case "M" or "F11" or "F12": return false;
        }
        return true;
    }

    private void MoveFocus(int by)
    {
        int at = Array.FindIndex(Buttons, b => b.Action == Focus);
        if (at < 0) at = by > 0 ? -1 : Buttons.Length;
        Focus = Buttons[((at + by) % Buttons.Length + Buttons.Length) % Buttons.Length].Action;
    }

    private string Say(LocalText text) => text.For(Language);

    public void Run(ShareAction action)
    {
        switch (action)
        {
            case ShareAction.CopyText:
                try
                {
                    SetClipboard(LinkText.Length > 0 ? Text + "\n" + LinkText : Text);
                    Status = Say(Copied);
                }
                catch (Exception e) { Status = Say(CopyFailed(e.Message)); }
                break;
            case ShareAction.OpenPicture:
                OpenPicture();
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

    private void OpenPicture()
    {
        if (!File.Exists(ImagePath)) { Status = Say(Missing(ImagePath)); return; }
        string path = Path.GetFullPath(ImagePath);
        var psi = ViewerFor(path);
        Process? p;
        try { p = StartProcess(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Console.Error.WriteLine($"warning: could not open {path} with {psi.FileName}: {e.Message}");
            p = null;
        }
        if (p == null) { NoViewerFound(path); return; }
        Status = Say(Opening);
        // The opener may start and then find no viewer to hand the picture to: it says so by its exit code.
        DesktopPlatform.WhenFailed(p, () => NoViewerFound(path));
    }

    private void NoViewerFound(string path)
    {
        Status = Say(NoViewer);
        Notices?.Show(DeskNotices.NoViewerText(path), warning: true, seconds: DeskNotices.WithPathSeconds);
    }

    // --- drawing (needs the raylib window) ---------------------------------------------------------------

    public void Draw(int windowWidth, int windowHeight, float dt)
    {
        _lastW = windowWidth;
        _lastH = windowHeight;
        if (!IsOpen) return;
        PixelsPerUnit = windowWidth > 0 && Raylib.GetRenderWidth() > 0 ? Raylib.GetRenderWidth() / (float)windowWidth : 1f;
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
            bool hot = box.Contains(m.X, m.Y) || action == Focus;
            var r = R(box);
            Raylib.DrawRectangleRounded(r, 0.35f, 10, hot ? new Color(0x7a, 0x5a, 0x41, 255) : new Color(0x5a, 0x3f, 0x2e, 255));
            Raylib.DrawRectangleRoundedLinesEx(r, 0.35f, 10, 2f, new Color(0xc9, 0xa2, 0x4a, 255));
            // The same ring the game's keyboard focus wears.
            if (action == Focus)
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X - 5, r.Y - 5, r.Width + 10, r.Height + 10), 0.35f, 10, 3f, new Color(120, 200, 255, 255));
            DrawLabel(label.For(Language), ButtonStyle, box);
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
                if (decoded == null) { if (Status.Length == 0) Status = Say(Unreadable(ImagePath)); }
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
                Status = Say(Unreadable(ImagePath)) + " " + e.Message;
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
        // Rasterised at the framebuffer's pixels, so the labels stay crisp on a high-DPI screen.
        float ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 1f;
        int w = (int)MathF.Ceiling(box.W * ppu), h = (int)MathF.Ceiling(box.H * ppu);
        var key = (text, style, w, h);
        if (!_labels.TryGetValue(key, out var tex))
        {
            if (_labels.Count > 32) DropLabels();
            using var premul = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var c = new SKCanvas(premul))
            {
                c.Clear(SKColors.Transparent);
                _text.Draw(c, text, style, new SKRect(0, 0, w, h), ppu);
            }
            using var straight = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using (var pm = premul.PeekPixels()) pm.ReadPixels(straight.Info, straight.GetPixels(), straight.RowBytes);
            tex = WindowHost.Upload(straight);
            _labels[key] = tex;
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(MathF.Floor(box.X), MathF.Floor(box.Y), tex.Width / ppu, tex.Height / ppu), Vector2.Zero, 0, Color.White);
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
