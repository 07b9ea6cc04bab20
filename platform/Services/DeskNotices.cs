namespace Velmora.Platform;

/// <summary>
/// What the desktop's own features say when they act (a key, a viewer, a browser), in the player's language.
/// The room's own texts stay in the scenes; these belong to the desktop edition around it.
/// </summary>
public static class DeskNotices
{
    /// <summary>Long enough to read a path or an address, not so long that it hides the room.</summary>
    public const double WithPathSeconds = 7.0;

    public static LocalText Muted { get; } = new("ミュート中（M で解除）", "음소거 (M으로 해제)", "Sound muted (M to unmute)");
    public static LocalText SoundOn { get; } = new("サウンド オン", "소리 켜짐", "Sound on");
    public static LocalText NoSound { get; } = new(
        "この起動では音が出ません（--mute で起動したか、音声デバイスがありません）",
        "이번 실행에서는 소리가 나지 않습니다 (--mute로 시작했거나 오디오 장치가 없습니다)",
        "No sound in this run (started with --mute, or no sound device)");

    public static LocalText ScreenshotText(string path) =>
        new($"スクリーンショットを保存：\n{path}", $"스크린샷을 저장했습니다:\n{path}", $"Screenshot saved:\n{path}");

    public static LocalText CaptureFailedText(string path) =>
        new($"画像を保存できませんでした：\n{path}", $"이미지를 저장하지 못했습니다:\n{path}", $"Could not save the picture\n{path}");

    public static LocalText NoViewerText(string path) =>
        new($"画像ビューアーを開けません。画像の場所：\n{path}", $"이미지 뷰어를 열 수 없습니다. 이미지 위치:\n{path}",
            $"Cannot open a picture viewer: the picture is at\n{path}");

    public static LocalText NoBrowserText(string url) =>
        new($"ブラウザーを開けません。アドレス：\n{url}", $"브라우저를 열 수 없습니다. 주소:\n{url}", $"Cannot open a browser: the address is\n{url}");

    public static void Sound(SceneEngine engine, bool muted) => engine.Notices.Show(muted ? Muted : SoundOn);

    public static void ScreenshotSaved(SceneEngine engine, string path) =>
        engine.Notices.Show(ScreenshotText(path), seconds: WithPathSeconds);
}
