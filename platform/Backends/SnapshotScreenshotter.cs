using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>
/// Screenshots composed with Skia from the scene tree, with no display. Also completes the game's screen
/// captures after the frame when attached to an engine, so sharing works in the snapshot back end too.
/// </summary>
public sealed class SkiaScreenshotter : IScreenshotter, IScreenCapture, IAfterFrame, IDisposable
{
    private readonly Queue<(string Path, Action<string>? Failed)> _requests = new();
    private Compositor? _compositor;
    private readonly bool _ownsCompositor;

    /// <summary>Pictures from the executable's art folder, cached in the engine's data folder.</summary>
    public SkiaScreenshotter() { _ownsCompositor = true; }

    public SkiaScreenshotter(Compositor compositor, float scale = 1f)
    {
        _compositor = compositor;
        Scale = scale;
    }

    public float Scale { get; set; } = 1f;
    /// <summary>The engine whose frames captures are taken of.</summary>
    public SceneEngine? Engine { get; set; }

    /// <summary>What the player sees, the notice included (scripts' screenshots, snapshots).</summary>
    public void SavePng(SceneEngine engine, string path) => CompositorFor(engine).SavePng(engine, path, Scale, notices: true);

    public void Request(string path) => _requests.Enqueue((path, null));

    public void Request(string path, Action<string> failed) => _requests.Enqueue((path, failed));

    public void AfterFrameDrawn()
    {
        if (Engine == null) return;
        while (_requests.Count > 0)
        {
            var (path, failed) = _requests.Dequeue();
            // Whatever stops the picture (a full disk, an unwritable folder, a drawing fault) ends the capture, not the game.
            try { CompositorFor(Engine).SavePng(Engine, path, Scale); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Console.Error.WriteLine($"screen capture to {path} failed: {e.Message}");
                failed?.Invoke(e.Message);
                Engine.Notices.Show(DeskNotices.CaptureFailedText(path), warning: true, seconds: DeskNotices.WithPathSeconds);
            }
        }
    }

    private Compositor CompositorFor(SceneEngine engine)
    {
        if (_compositor != null) return _compositor;
        string art = Path.Combine(AppContext.BaseDirectory, "art");
        string cache = Path.Combine(engine.Platform.PersistentDataPath, "cache", "art");
        var text = new TextRenderer { PreferredLanguage = TextRenderer.LanguageFromCode(engine.Platform.SystemLanguage) };
        return _compositor = new Compositor(new ArtLibrary(art, cache), text);
    }

    public void Dispose()
    {
        if (!_ownsCompositor || _compositor == null) return;
        _compositor.Art.Dispose();
        _compositor.Text.Dispose();
        _compositor = null;
    }
}
