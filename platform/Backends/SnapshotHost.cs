using Velmora.Platform.Rendering;

namespace Velmora.Platform.Backends;

/// <summary>
/// The back end without a display: steps the engine with a fixed clock and composes the tree with Skia
/// into PNG files. Used to look at scenes and pictures on machines with no screen, and for golden images.
/// </summary>
public sealed class SnapshotHost
{
    private readonly Compositor _compositor;

    public SnapshotHost(Compositor compositor, string folder, float scale = 1f)
    {
        _compositor = compositor;
        Folder = folder;
        Scale = scale;
    }

    public string Folder { get; }
    public float Scale { get; }
    public float Step { get; init; } = 1f / 60f;

    /// <summary>Writes the current scene, with the notice shown over it, as <c>&lt;folder&gt;/&lt;name&gt;.png</c> and returns the path.</summary>
    public string Write(SceneEngine engine, string? name = null)
    {
        string file = Path.Combine(Folder, (name ?? engine.SceneName ?? "scene") + ".png");
        _compositor.SavePng(engine, file, Scale, notices: true);
        return file;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> (so start-ups and fades settle), then writes the scene.</summary>
    public string Run(SceneEngine engine, float seconds = 0f, string? name = null)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / Step));
        using (var loop = new FrameLoop(engine))
            for (int i = 0; i < frames; i++) loop.Step(Step);
        return Write(engine, name);
    }
}
