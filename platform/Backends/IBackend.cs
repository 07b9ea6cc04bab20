namespace Velmora.Platform.Backends;

/// <summary>Writes a PNG of the engine's current frame.</summary>
public interface IScreenshotter
{
    void SavePng(SceneEngine engine, string path);
}

/// <summary>
/// Drives a run frame by frame (a script, a test). <see cref="BeforeFrame"/> returns false to stop the run;
/// <see cref="ExitCode"/> is the process's exit code afterwards.
/// </summary>
public interface IFrameDriver
{
    bool BeforeFrame(SceneEngine e);
    void AfterFrame(SceneEngine e);
    int ExitCode { get; }
}

/// <summary>How the window should open.</summary>
public sealed record WindowOptions(int Width, int Height, bool Fullscreen);

/// <summary>
/// A back end with a display (<see cref="WindowHost"/>); the host owns the loop until the window closes or the
/// driver stops, running each frame in the order of <see cref="FrameLoop"/>.
/// </summary>
public interface IWindowBackend
{
    int Run(SceneEngine engine, DesktopPlatform platform, IFrameDriver? driver, WindowOptions options, FrameStats? stats);
}
