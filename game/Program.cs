/*
 * Turns the command line into one run of the game and an exit code. Main parses the arguments into
 * an Options, answers help and version itself, and hands the rest to Run, which picks a gallery of
 * pictures, a scripted snapshot, a headless run or a window. The last three share the local
 * function Build, which makes store, loader, audio, engine and optional recorder in that order and
 * loads the first scene. Build leaves the audio and recorder in variables of Run, whose finally
 * block disposes them. Faults of the expected kinds travel as exceptions up to Main and end as one
 * line and exit code 2.
 */
using System.Globalization;
using System.Reflection;
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Input;
using Velmora.Platform.Scripting;
using Velmora.Platform.Store;

namespace Velmora.Game;

public static class Program
{
    public const string FirstScene = "TitleScene";

    /// <summary>
    /// Kept by hand beside the switch in ParseArgs: a new option has to be added in both places,
    /// and a changed default here and in Options.
    /// </summary>
    private const string Usage = """
        Usage: VelmoraRoom [options]
          --lang ja|ko|en     language of the texts (default: the system's)
          --data-dir DIR      folder of the saved progress and captures (default: the user's app-data folder)
          --headless          no window: fixed 1/60 s steps, as fast as the CPU allows
          --seconds N         with --headless and no script: game seconds to run (default 5)
          --script FILE       drive the game by a script (tap, click, go, wait, key, screenshot, expect, quit)
          --record FILE       write what you do in the window as a script that replays it (for bug reports)
          --snapshot DIR      no display: write PNGs of every wall, close-up and item into DIR
          --window WxH        window size in pixels (default 600x900)
          --fullscreen        start in fullscreen
          --mute              no sound
          --stats             print frame times and allocations at exit
          --version           print the game's version
          --help              this text
        """;

    /// <summary>The longest side of a window: the largest texture a graphics card is sure to hold.</summary>
    public const int MaxWindowSide = 8192;

    /// <summary>
    /// The initial values are what holds when an option is absent. A null string means "not given",
    /// and Run chooses its mode by those nulls together with Headless.
    /// </summary>
    public sealed class Options
    {
        public string? Lang, DataDir, Script, Snapshot, Record;
        public bool Headless, Fullscreen, Mute, Stats, Help, Version;
        public int WindowWidth = 600, WindowHeight = 900;
        /// <summary>
        /// Limits a run without a script only; with one, the host gets an infinite limit instead.
        /// </summary>
        public double Seconds = 5;
    }

    /// <summary>A fault of the user's making: printed as one line, no stack trace.</summary>
    public sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// Reads left to right, stops at the first bad argument and lets a repeated option overwrite
    /// the earlier one. So "--lang fr --help" ends in the error, not the help text. Whether options
    /// go together is not judged here: Run refuses --record without a window.
    /// </summary>
    public static Options ParseArgs(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the next argument and moves the loop's own index onto it, so the value is not
            // read again as an option: for "--window 800x600" at index 0 it returns args[1],
            // leaves i at 1, and the loop goes on at 2. After the call args[i] is the value, which
            // is why later messages spell the option out. A following "--mute" counts as a missing
            // value, while "-5" is passed on to the caller's check.
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"option {args[i]} needs a value");
                return args[++i];
            }
            switch (args[i])
            {
                case "--lang":
                    o.Lang = Value();
                    // Case matters: "JA" is refused.
                    if (o.Lang is not ("ja" or "ko" or "en")) throw new UsageException($"--lang: '{o.Lang}' is not ja, ko or en");
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir.Trim().Length == 0) throw new UsageException("--data-dir: the folder name is empty");
                    break;
                case "--headless": o.Headless = true; break;
                case "--script": o.Script = Value(); break;
                case "--record": o.Record = Value(); break;
                case "--snapshot": o.Snapshot = Value(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--stats": o.Stats = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--seconds":
                    var sv = Value();
                    // The range is tested as "not inside" because "NaN" parses as a number and
                    // fails every comparison; testing for "below 0 or above the maximum" would let
                    // it through.
                    if (!double.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out o.Seconds) || !(o.Seconds >= 0 && o.Seconds <= ScriptRunner.MaxWait))
                        throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"--seconds: '{sv}' is not a number of seconds from 0 to {ScriptRunner.MaxWait}"));
                    break;
                case "--window":
                    var wv = Value();
                    var parts = wv.Split('x', 'X');
                    // NumberStyles.None takes digits alone, so signs and spaces are refused, and a
                    // number too big for an int fails to parse. "800x600x2" splits into three
                    // parts and is refused too.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.WindowWidth)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.WindowHeight)
                        || o.WindowWidth < 100 || o.WindowHeight < 100)
                        throw new UsageException($"--window: '{wv}' is not WIDTHxHEIGHT (at least 100x100)");
                    // Exactly 8192 passes, 8193 does not.
                    if (o.WindowWidth > MaxWindowSide || o.WindowHeight > MaxWindowSide)
                        throw new UsageException($"--window: {wv} is refused: the frame is drawn into one texture, and a side of more than {MaxWindowSide} pixels is more than graphics cards can hold");
                    break;
                default: throw new UsageException($"unknown option '{args[i]}' (see --help)");
            }
        }
        return o;
    }

    public static int Main(string[] args)
    {
        try
        {
            var o = ParseArgs(args);
            if (o.Help) { Console.Out.Write(Usage); return 0; }
            if (o.Version) { Console.Out.WriteLine("Velmora Room " + GameVersion); return 0; }
            return Run(o);
        }
        catch (Exception e) when (e is UsageException or SceneException or ScriptException or IOException or UnauthorizedAccessException)
        {
            // Exceptions outside the filter are left to crash with their stack trace, since they
            // point to a bug and not to the user's input or files. The message may quote an
            // argument as typed, hence the escaping.
            Console.Error.WriteLine("VelmoraRoom: " + Printable.Escape(e.Message));
            return 2;
        }
    }

    /// <summary>The version the build was stamped with (Directory.Build.props).</summary>
    public static string GameVersion =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "unknown";

    /// <summary>Every controller type the scenes may name, by type name.</summary>
    public static Dictionary<string, Func<Controller>> ControllerTypes()
    {
        // Names compare ordinally, so a scene must spell the type with the same case. GameManager
        // is entered first and the loop below then passes over it.
        var types = new Dictionary<string, Func<Controller>>(StringComparer.Ordinal)
        {
            ["GameManager"] = () => new GameManager(),
        };
        // TitleManager, ShareController and any later controller register by their type name.
        foreach (var t in typeof(Program).Assembly.GetTypes())
        {
            // Keys are simple names without the namespace: of two controllers with the same name,
            // the first one met is kept.
            if (t.IsAbstract || !typeof(Controller).IsAssignableFrom(t) || types.ContainsKey(t.Name)) continue;
            // Finds a public constructor without parameters only; a controller lacking one is left
            // out without a message.
            if (t.GetConstructor(Type.EmptyTypes) is not { } ctor) continue;
            // Each call of the factory builds a new controller.
            types[t.Name] = () => (Controller)ctor.Invoke(null);
        }
        return types;
    }

    private static int Run(Options o)
    {
        var baseDir = AppContext.BaseDirectory;
        var sceneDir = Path.Combine(baseDir, "scenes");
        var artDir = Path.Combine(baseDir, "art");
        var platform = new DesktopPlatform(o.Lang, o.DataDir);
        var stats = o.Stats ? new FrameStats() : null;
        // A snapshot without a script needs no engine: the gallery is written and the run ends
        // here, without the stats line. With a script it goes on to RunSnapshot.
        if (o.Snapshot != null && o.Script == null)
        {
            var content = Tools.Gallery.Content.Beside(baseDir, Path.Combine(platform.PersistentDataPath, "cache", "art"));
            Tools.Gallery.Write(o.Snapshot, content, log: Console.Out);
            return 0;
        }

        ScriptRunner? script = null;
        if (o.Script != null)
        {
            // Loaded before any store, engine or window exists, so a script that cannot be read
            // stops the run early.
            script = ScriptRunner.FromFile(o.Script, verbs: GameScript.Verbs());
            script.Screenshotter = new SkiaScreenshotter();
        }

        // Non-null exactly when the last branch below is taken, which is what makes its "window!"
        // hold. Build also reads it to choose between deferred and immediate audio.
        WindowHost? window = o.Snapshot == null && !o.Headless ? new WindowHost() : null;

        if (o.Record != null && window == null) throw new UsageException("--record writes down a session played in the window; it cannot go with --headless or --snapshot");
        // Declared outside the try and filled in by Build, so the finally block can release
        // whatever was made even when Build throws halfway, for instance while loading the scene.
        IAudioEngine? audio = null;
        SessionRecorder? recorder = null;
        SceneEngine Build()
        {
            var store = new FileStore(Path.Combine(platform.PersistentDataPath, FileStore.FileName));
            var loader = new SceneLoader(sceneDir, ControllerTypes(),
                id => File.Exists(Path.Combine(artDir, id + ".svg")), () => platform.SystemLanguage);
            // In a window the instruments are made once the first frame is shown, not competing with it; the first events wait for them.
            // Headless time runs faster than the clock and snapshots are still pictures: neither opens the sound device.
            bool silent = o.Mute || window == null;
            audio = window != null ? new DeferredAudio(() => Sound.GameAudio.Create(silent), window.FirstFrameShown) : Sound.GameAudio.Create(silent, readAhead: false);
            var engine = new SceneEngine(loader, store, audio, platform);
            KeyboardNavigator.For(engine); // arrows, Esc, Tab/Enter, F12, M: in scripts and in the window alike
            // Attached before the first scene is loaded, so that load already happens under the
            // recorder.
            if (o.Record != null)
                recorder = new SessionRecorder(engine, o.Record, new RecordingHeader(WindowHost.Title, GameVersion, Language.Code(platform.SystemLanguage), o.WindowWidth, o.WindowHeight));
            engine.LoadSceneNow(FirstScene);
            return engine;
        }

        int code;
        try
        {
            if (o.Snapshot != null)
            {
                code = RunSnapshot(Build(), o, script, stats);
            }
            else if (o.Headless)
            {
                var engine = Build();
                // Captures (sharing) are composed without a window, so a headless run can share too.
                var skia = new SkiaScreenshotter { Engine = engine };
                // Assigned only if no capture is set yet.
                platform.ScreenCapture ??= skia;
                if (script != null) script.Screenshotter ??= skia;
                var host = new HeadlessHost(engine) { Stats = stats };
                code = host.Run(script, script == null ? o.Seconds : double.PositiveInfinity);
            }
            else
            {
                var options = new WindowOptions(o.WindowWidth, o.WindowHeight, o.Fullscreen);
                // The window host builds the scene beside the opening window: start-up is the slower of the two, not their sum.
                code = window!.Run(Build, platform, script, options, stats);
            }
        }
        finally
        {
            recorder?.Dispose(); // the window is closed by now: the recording ends with the session
            audio?.Dispose();
        }
        if (stats != null) Console.Out.WriteLine(stats.Summary());
        return code;
    }

    /// <summary>
    /// Plays the script without a window, then saves the scene the engine ends on as a PNG named
    /// after it: a run ending in TitleScene leaves TitleScene.png, one with no scene name
    /// scene.png.
    /// </summary>
    private static int RunSnapshot(SceneEngine engine, Options o, ScriptRunner? script, FrameStats? stats)
    {
        var shooter = new SkiaScreenshotter();
        Directory.CreateDirectory(o.Snapshot!);
        if (script != null) script.Screenshotter ??= shooter;
        // The game's own captures (sharing) are composed the same way.
        if (engine.Platform is DesktopPlatform desktop)
        {
            shooter.Engine = engine;
            desktop.ScreenCapture ??= shooter;
        }
        var host = new HeadlessHost(engine) { Stats = stats };
        int code = host.Run(script, script == null ? o.Seconds : double.PositiveInfinity);
        shooter.SavePng(engine, Path.Combine(o.Snapshot!, (engine.SceneName ?? "scene") + ".png"));
        return code;
    }
}
