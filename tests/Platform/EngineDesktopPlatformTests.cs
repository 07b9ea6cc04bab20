/*
 * Checks DesktopPlatform with fake environments, process starters and back ends, so its decisions
 * can be read without opening a browser. The lookups for the language and the data folder are
 * static and take a function in place of the real environment. The other tests build a platform on
 * a temporary folder, make a call and read the error writer, the engine's notices, the recorded
 * requests or the disk. A replaced StartProcess or ScreenCapture must be in place before the call
 * it answers. Several tests return at once on systems whose conventions they do not cover, which
 * the runner counts as a pass.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Platform;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Platform;

public sealed class EngineDesktopPlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every theory row, so each one
    /// gets its own folder object and Dispose runs after each.
    /// </summary>
    private readonly TempFolder _temp = new("desk", create: false);
    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Columns are LC_ALL, LC_MESSAGES, LANG, the culture and the expected language. The first
    /// variable that is set wins, even when it names no language: with LC_ALL "C", LANG
    /// "ja_JP.UTF-8" is not consulted and the culture ko-KR gives "ko". Only the part before the
    /// underscore survives, so "en_GB.UTF-8@euro" gives "en".
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", null, null, "en-US", "ja")]
    [InlineData(null, null, "ko_KR.UTF-8", "en-US", "ko")]
    [InlineData("C", null, "ja_JP.UTF-8", "ko-KR", "ko")]     // a set LC_ALL of "C" names no language: the culture decides
    [InlineData(null, "fr_FR", "ja_JP", "en-US", "fr")]       // LC_MESSAGES before LANG
    [InlineData(null, null, null, "ja-JP", "ja")]
    [InlineData(null, null, null, "", "en")]                  // invariant culture
    [InlineData(null, null, "en_GB.UTF-8@euro", "ja-JP", "en")]
    public void The_language_comes_from_the_locale_variables_then_the_culture(string? lcAll, string? lcMessages, string? lang, string culture, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // the variables are a Unix convention
        // A null in a row means "not set": GetValueOrDefault returns null both for a stored null
        // and for a missing key.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DesktopPlatform.DetectLanguage(k => env.GetValueOrDefault(k), CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// XDG_DATA_HOME counts only as an absolute path. "relative/dir" is passed over just like a
    /// missing value, and the folder falls back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/home/ann", "/data/xdg", "/data/xdg/VelmoraRoom")]
    [InlineData("/home/ann", null, "/home/ann/.local/share/VelmoraRoom")]
    [InlineData("/home/ann", "relative/dir", "/home/ann/.local/share/VelmoraRoom")]
    public void The_data_folder_follows_the_XDG_rules_on_Linux(string home, string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DesktopPlatform.DefaultDataFolder(k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData(null, "")]              // HOME unset, and the user database names no existing home
    [InlineData("", "")]
    [InlineData("relative", "")]
    [InlineData(null, "relative")]
    public void With_no_home_folder_the_game_says_where_it_would_save_and_refuses(string? home, string profile)
    {
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        // The second function supplies the profile folder used when HOME gives none. Empty and
        // relative values count as no home from either source, so no row leaves a usable folder
        // and the call must throw instead of returning a path.
        var ex = Assert.Throws<DirectoryNotFoundException>(() => DesktopPlatform.DefaultDataFolder(k => env.GetValueOrDefault(k), () => profile));
        Assert.Contains("no home folder", ex.Message);
        // With no home to expand, the message has to show the place in its "~" form, which differs
        // between macOS and other Unix systems.
        Assert.Contains(OperatingSystem.IsMacOS() ? "~/Library/Application Support/VelmoraRoom" : "~/.local/share/VelmoraRoom", ex.Message);
        Assert.Contains("--data-dir", ex.Message);
    }

    [Fact]
    public void With_HOME_unset_the_home_of_the_user_database_is_used()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The first function answers null for every variable, XDG_DATA_HOME included, so the
        // result can only come from the second one.
        Assert.Equal("/home/bob/.local/share/VelmoraRoom", DesktopPlatform.DefaultDataFolder(_ => null, () => "/home/bob"));
    }

    [Theory]
    [InlineData("https://example.org/store?id=1", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://x.org/a b; rm -rf ~", true)]   // one argument, no shell: the spaces cannot split it
    public void Only_web_addresses_are_opened_and_never_through_a_shell(string url, bool opened)
    {
        var errors = new StringWriter();
        var platform = new DesktopPlatform("en", _temp.Path, errors);
        var started = new List<ProcessStartInfo>();
        // Records what would be started and returns null, so no program runs.
        platform.StartProcess = psi => { started.Add(psi); return null; };
        platform.OpenUrl(url);
        if (!opened)
        {
            // A refused address must not reach the starter at all, and the error text must repeat
            // it so that the user can see what was turned down.
            Assert.Empty(started);
            Assert.Contains(url, errors.ToString());
            return;
        }
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(psi.ArgumentList));
        Assert.Equal("", errors.ToString());
    }

    /// <summary>
    /// Each row pairs a language with one way of failing and the exact notice expected, line break
    /// included. "none" has no arm of its own in the switch below and falls to the last one.
    /// </summary>
    public static TheoryData<string, string, string> NoBrowser => new()
    {
        // No opener at all; an opener that finds no browser (xdg-open exits 3).
        { "ja", "throw", "ブラウザーを開けません。アドレス：\nhttps://example.org/more" },
        { "ko", "exit 3", "브라우저를 열 수 없습니다. 주소:\nhttps://example.org/more" },
        { "en", "none", "Cannot open a browser: the address is\nhttps://example.org/more" },
    };

    [Theory]
    [MemberData(nameof(NoBrowser))]
    public void Without_a_browser_the_player_is_told_the_address(string language, string how, string notice)
    {
        var errors = new StringWriter();
        var platform = new DesktopPlatform(language, _temp.Path, errors);
        // No scene is loaded and no frame is run. The engine is here because its Notices are where
        // the message has to appear.
        var engine = new SceneEngine(new SceneLoader(_temp.Path, new Dictionary<string, Func<Controller>>()), new MemoryStore(), new RecordingAudio(), platform);
        // Covers three outcomes of a start: an exception, a real process that ends with code 3,
        // and null. In the last arm the first underscore is the switch's discard and the second is
        // the lambda's parameter.
        platform.StartProcess = how switch
        {
            "throw" => _ => throw new System.ComponentModel.Win32Exception("no such program"),
            "exit 3" => _ => Process.Start(new ProcessStartInfo("sh", ["-c", "exit 3"]) { UseShellExecute = false }),
            _ => _ => null,
        };
        platform.OpenUrl("https://example.org/more");
        // An exit code can be known only after the process ends, so the notice may come after
        // OpenUrl has returned. The loop looks every 20 ms for at most 10 seconds; on a timeout
        // Current is still null and the next assertion fails.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (engine.Notices.Current == null && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Equal((notice, true), engine.Notices.Current);
        if (how == "throw") Assert.Contains("no such program", errors.ToString());
    }

    /// <summary>
    /// That no notice comes can only be shown by waiting: 25 looks 20 ms apart cover about half a
    /// second, during which exit code 0 must leave Current null.
    /// </summary>
    [Fact]
    public void A_browser_that_opens_says_nothing()
    {
        var platform = new DesktopPlatform("en", _temp.Path, new StringWriter());
        var engine = new SceneEngine(new SceneLoader(_temp.Path, new Dictionary<string, Func<Controller>>()), new MemoryStore(), new RecordingAudio(), platform);
        var opener = Process.Start(new ProcessStartInfo("sh", ["-c", "exit 0"]) { UseShellExecute = false })!;
        platform.StartProcess = _ => opener;
        platform.OpenUrl("https://example.org/more");
        // The watch owns the process now; give its exit time to be seen.
        for (int i = 0; i < 25; i++) { Assert.Null(engine.Notices.Current); Thread.Sleep(20); }
    }

    /// <summary>
    /// Writes only the one-argument Request, so a request that carries a failure report arrives
    /// here through the interface's default body.
    /// </summary>
    private sealed class Capture : IScreenCapture, IAfterFrame
    {
        public List<string> Requests { get; } = new();
        public int Completed { get; private set; }
        public void Request(string path) => Requests.Add(path);
        public void AfterFrameDrawn() => Completed++;
    }

    [Fact]
    public void Captures_go_to_the_back_end_with_the_full_path_in_the_data_folder()
    {
        var capture = new Capture();
        var platform = new DesktopPlatform("en", _temp.Path, TextWriter.Null) { ScreenCapture = capture };
        platform.CaptureScreen("image.png");
        // The platform has to pass the end of the frame on to its back end, which Completed
        // counts.
        platform.AfterFrameDrawn();
        Assert.Equal(Path.Combine(Path.GetFullPath(_temp.Path), "image.png"), Assert.Single(capture.Requests));
        Assert.Equal(1, capture.Completed);
    }

    /// <summary>
    /// Holds each failure report until AfterFrameDrawn, so a failure arrives later than its
    /// request, as with a real drawing. Clearing the list makes each request fail once. The
    /// one-argument Request throws, so a platform that used it would fail the test.
    /// </summary>
    private sealed class FailingCapture : IScreenCapture, IAfterFrame
    {
        private readonly List<Action<string>> _failed = new();
        public void Request(string path) => throw new InvalidOperationException("the platform asks with a failure report");
        public void Request(string path, Action<string> failed) => _failed.Add(failed);
        public void AfterFrameDrawn() { foreach (var f in _failed) f("No space left on device"); _failed.Clear(); }
    }

    [Fact]
    public void A_capture_that_fails_is_known_by_its_path_until_it_is_asked_for_again()
    {
        var platform = new DesktopPlatform("en", _temp.Path, TextWriter.Null) { ScreenCapture = new FailingCapture() };
        var path = Path.Combine(platform.PersistentDataPath, "image.png");
        platform.CaptureScreen("image.png");
        Assert.Null(platform.CaptureFailure(path)); // still to come
        platform.AfterFrameDrawn();
        Assert.Equal("No space left on device", platform.CaptureFailure(path));
        Assert.Null(platform.CaptureFailure(Path.Combine(platform.PersistentDataPath, "other.png")));
        // Asking again must drop the old failure at once. No frame is drawn after this, so the
        // null below cannot come from a new result.
        platform.CaptureScreen("image.png");
        Assert.Null(platform.CaptureFailure(path));

        // A back end that cannot capture at all fails every request at once.
        var none = new DesktopPlatform("en", _temp.Path, TextWriter.Null);
        // No ScreenCapture is set, so the failure is there without any frame. The path built from
        // the first platform still fits because both use the same folder.
        none.CaptureScreen("image.png");
        Assert.NotNull(none.CaptureFailure(path));
    }

    [Fact]
    public void Without_a_share_overlay_the_share_is_printed()
    {
        var output = new StringWriter();
        // The share text must reach the writer given to the sheet; the platform's own error writer
        // discards everything.
        var platform = new DesktopPlatform("en", _temp.Path, TextWriter.Null) { ShareSheet = new ConsoleShareSheet(output) };
        platform.Share("I escaped", "https://example.org/", "/tmp/image.png");
        Assert.Contains("I escaped", output.ToString());
        Assert.Contains("https://example.org/", output.ToString());
        Assert.Contains("/tmp/image.png", output.ToString());
    }

    [Fact]
    public void Files_can_be_tested_and_deleted_and_a_missing_one_is_no_error()
    {
        var platform = new DesktopPlatform("en", _temp.Path, TextWriter.Null);
        var f = Path.Combine(platform.PersistentDataPath, "image.png");
        // WriteAllText creates no folders, so this line also needs the platform to have made its
        // data folder by now.
        File.WriteAllText(f, "x");
        Assert.True(platform.FileExists(f));
        platform.DeleteFile(f);
        Assert.False(platform.FileExists(f));
        // The file is already gone, and the test passes only if this second call throws nothing.
        platform.DeleteFile(f);
    }
}
