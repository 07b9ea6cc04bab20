using System.Diagnostics;
using System.Globalization;

namespace Velmora.Platform;

/// <summary>Takes a screen capture request; the back end writes the PNG once the current frame is drawn.</summary>
public interface IScreenCapture
{
    void Request(string path);
    /// <summary>As <see cref="Request(string)"/>; <paramref name="failed"/> gets the reason if the file cannot be written.</summary>
    void Request(string path, Action<string> failed) => Request(path);
}

/// <summary>The system's share sheet (on the desktop an overlay of the back end).</summary>
public interface IShareSheet
{
    void Share(string text, string linkText, string imagePath);
}

/// <summary>Share sheet of last resort: prints what would be shared.</summary>
public sealed class ConsoleShareSheet : IShareSheet
{
    private readonly TextWriter? _given;
    public ConsoleShareSheet(TextWriter? output = null) { _given = output; }
    // The console's writers are made on first use: every platform has this sheet, and making them costs ~5 ms
    // at start-up, before the window opens.
    private TextWriter Out => _given ?? Console.Out;

    public void Share(string text, string linkText, string imagePath)
    {
        Out.WriteLine("share: " + text);
        Out.WriteLine("share links: " + linkText);
        Out.WriteLine("share picture: " + imagePath);
    }
}

/// <summary>Platform services of a desktop computer.</summary>
public sealed class DesktopPlatform : IPlatformServices, IAfterFrame
{
    public const string AppFolderName = "VelmoraRoom";
    private readonly TextWriter? _givenErrors;
    // Console.Error on first use only, as the sheet's Console.Out.
    private TextWriter Errors => _givenErrors ?? Console.Error;
    private bool _warnedNoCapture;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _failedCaptures = new(StringComparer.Ordinal);

    /// <param name="language">forced language code, or null for the system's</param>
    /// <param name="dataDir">forced data folder, or null for the per-user application data folder</param>
    public DesktopPlatform(string? language = null, string? dataDir = null, TextWriter? errors = null)
    {
        _givenErrors = errors;
        SystemLanguage = language ?? DetectLanguage(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);
        PersistentDataPath = Path.GetFullPath(dataDir ?? DefaultDataFolder(Environment.GetEnvironmentVariable));
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string SystemLanguage { get; }
    public string PersistentDataPath { get; }
    /// <summary>Set by the back end that can capture its frames.</summary>
    public IScreenCapture? ScreenCapture { get; set; }
    /// <summary>Set by the back end that shows a share overlay; prints to the console until then.</summary>
    public IShareSheet ShareSheet { get; set; } = new ConsoleShareSheet();
    /// <summary>Where the platform says what went wrong for the player (no browser); the engine sets it to its own.</summary>
    public NoticeBoard? Notices { get; set; }
    /// <summary>Starts a process; replaceable so that tests see what would be run.</summary>
    public Func<ProcessStartInfo, Process?> StartProcess
    {
        // Not bound at construction: that loads the process assemblies before the window opens, to open a browser later.
        get => _startProcess ?? Process.Start;
        set => _startProcess = value;
    }
    private Func<ProcessStartInfo, Process?>? _startProcess;

    /// <summary>
    /// The two-letter language of the user: on Unix-like systems the locale variables win (LC_ALL, LC_MESSAGES,
    /// LANG, as the C library reads them), else the UI culture.
    /// </summary>
    public static string DetectLanguage(Func<string, string?> env, CultureInfo uiCulture)
    {
        if (!OperatingSystem.IsWindows())
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var v = env(name);
                if (string.IsNullOrEmpty(v)) continue;
                var code = LocaleLanguage(v);
                if (code != null) return code;
                break; // "C" or "POSIX": the variable is set but names no language
            }
        }
        var iso = uiCulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(iso) || iso == "iv" ? "en" : iso.ToLowerInvariant();
    }

    /// <summary>"ja_JP.UTF-8" → "ja"; "C", "POSIX" → null.</summary>
    public static string? LocaleLanguage(string locale)
    {
        int end = locale.IndexOfAny(new[] { '_', '.', '@', '-' });
        var lang = (end < 0 ? locale : locale[..end]).ToLowerInvariant();
        if (lang is "c" or "posix" || lang.Length is < 2 or > 3) return null;
        foreach (var ch in lang) if (ch is < 'a' or > 'z') return null;
        return lang;
    }

    /// <param name="profile">the user's home folder from the user database, "" when there is none</param>
    /// <exception cref="DirectoryNotFoundException">there is no home folder to save in: saving under whatever the current folder is would lose the progress</exception>
    public static string DefaultDataFolder(Func<string, string?> env, Func<string>? profile = null)
    {
        profile ??= () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
        var xdg = env("XDG_DATA_HOME");
        // The XDG rules ignore a relative XDG_DATA_HOME.
        if (!OperatingSystem.IsMacOS() && !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolderName);
        var rest = OperatingSystem.IsMacOS() ? Path.Combine("Library", "Application Support", AppFolderName) : Path.Combine(".local", "share", AppFolderName);
        var home = env("HOME") is { Length: > 0 } h ? h : profile();
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            throw new DirectoryNotFoundException(
                $"no home folder to save in (HOME is {(string.IsNullOrEmpty(env("HOME")) ? "not set" : $"'{env("HOME")}'")} and the user has none): "
                + $"the progress would be saved in ~/{rest.Replace('\\', '/')}; give a folder with --data-dir DIR");
        return Path.Combine(home, rest);
    }

    /// <summary>The command that opens an address in the browser, without a shell, or null if the address is refused.</summary>
    public static ProcessStartInfo? BrowserCommand(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        var file = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    public void OpenUrl(string url)
    {
        var psi = BrowserCommand(url);
        if (psi == null)
        {
            Errors.WriteLine($"warning: not opening '{url}': only http and https addresses are opened");
            return;
        }
        Process? p;
        try { p = StartProcess(psi); }
        catch (Exception e)
        {
            Errors.WriteLine($"warning: could not open {url} with {psi.FileName}: {e.Message}");
            p = null;
        }
        if (p == null) NoBrowser(url);
        // The opener may start and then find no browser: it says so by its exit code.
        else WhenFailed(p, () => NoBrowser(url));
    }

    private void NoBrowser(string url) =>
        Notices?.Show(DeskNotices.NoBrowserText(url), warning: true, seconds: DeskNotices.WithPathSeconds);

    /// <summary>
    /// Runs <paramref name="failed"/> (on another thread) if an opener started for the player exits with an error.
    /// Windows' explorer exits with 1 even when it opened the file, so there only a failure to start counts.
    /// </summary>
    public static void WhenFailed(Process started, Action failed)
    {
        _ = Watch();

        async Task Watch()
        {
            using (started)
            {
                try
                {
                    await started.WaitForExitAsync().ConfigureAwait(false);
                    if (started.ExitCode != 0 && !OperatingSystem.IsWindows()) failed();
                }
                catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { /* not ours to watch */ }
            }
        }
    }

    public void CaptureScreen(string fileName)
    {
        var path = Path.Combine(PersistentDataPath, fileName);
        _failedCaptures.TryRemove(path, out _);
        if (ScreenCapture != null) ScreenCapture.Request(path, reason => _failedCaptures[path] = reason);
        else
        {
            _failedCaptures[path] = "this back end cannot capture the screen";
            if (!_warnedNoCapture)
            {
                _warnedNoCapture = true;
                Errors.WriteLine($"warning: this back end cannot capture the screen; {path} is not written");
            }
        }
    }

    public string? CaptureFailure(string path) => _failedCaptures.TryGetValue(Path.GetFullPath(path), out var why) ? why : null;

    public void AfterFrameDrawn()
    {
        if (ScreenCapture is IAfterFrame after) after.AfterFrameDrawn();
    }

    public bool FileExists(string path) => File.Exists(path);

    public void DeleteFile(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Errors.WriteLine($"warning: could not delete {path}: {e.Message}");
        }
    }

    public void Share(string text, string linkText, string imagePath)
    {
        try { ShareSheet.Share(text, linkText, imagePath); }
        catch (Exception e) { Errors.WriteLine($"warning: sharing failed: {e.Message}"); }
    }
}
