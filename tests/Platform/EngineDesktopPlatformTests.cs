using System.Diagnostics;
using System.Globalization;
using Velmora.Platform;

namespace Velmora.Tests.Platform;

public sealed class EngineDesktopPlatformTests : IDisposable
{
    private readonly TempFolder _temp = new("desk", create: false);
    public void Dispose() => _temp.Dispose();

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
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, DesktopPlatform.DetectLanguage(k => env.GetValueOrDefault(k), CultureInfo.GetCultureInfo(culture)));
    }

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
        platform.StartProcess = psi => { started.Add(psi); return null; };
        platform.OpenUrl(url);
        if (!opened)
        {
            Assert.Empty(started);
            Assert.Contains(url, errors.ToString());
            return;
        }
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(psi.ArgumentList));
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void A_failing_browser_is_reported_not_thrown()
    {
        var errors = new StringWriter();
        var platform = new DesktopPlatform("en", _temp.Path, errors) { StartProcess = _ => throw new System.ComponentModel.Win32Exception("no such program") };
        platform.OpenUrl("https://example.org/");
        Assert.Contains("no such program", errors.ToString());
    }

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
        platform.AfterFrameDrawn();
        Assert.Equal(Path.Combine(Path.GetFullPath(_temp.Path), "image.png"), Assert.Single(capture.Requests));
        Assert.Equal(1, capture.Completed);
    }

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
        platform.CaptureScreen("image.png");
        Assert.Null(platform.CaptureFailure(path));

        // A back end that cannot capture at all fails every request at once.
        var none = new DesktopPlatform("en", _temp.Path, TextWriter.Null);
        none.CaptureScreen("image.png");
        Assert.NotNull(none.CaptureFailure(path));
    }

    [Fact]
    public void Without_a_share_overlay_the_share_is_printed()
    {
        var output = new StringWriter();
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
        File.WriteAllText(f, "x");
        Assert.True(platform.FileExists(f));
        platform.DeleteFile(f);
        Assert.False(platform.FileExists(f));
        platform.DeleteFile(f);
    }
}
