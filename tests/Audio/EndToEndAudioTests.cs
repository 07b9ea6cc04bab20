using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Velmora.Tests.Audio;

/// <summary>
/// A fact that needs a display and a PulseAudio server. Without them it is skipped with the reason, except
/// under CI, where a missing piece is a failure of the run's set-up and must not pass unnoticed.
/// </summary>
public sealed class DisplayAndAudioFactAttribute : FactAttribute
{
    public DisplayAndAudioFactAttribute()
    {
        string? missing = EndToEndAudioTests.MissingEnvironment();
        if (missing != null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) Skip = missing;
    }
}

/// <summary>The built game in a real window, its sound recorded from the audio server and measured with sox.</summary>
public class EndToEndAudioTests(ITestOutputHelper output)
{
    private static string GamePath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VelmoraRoom.exe" : "VelmoraRoom");

    internal static string? MissingEnvironment()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "no DISPLAY to open the game's window on";
        foreach (var tool in new[] { "pactl", "parec", "sox", "soxi" })
            if (!OnPath(tool)) return $"{tool} is not installed";
        if (Run("pactl", "info", 5000).Code != 0) return "no PulseAudio server answers (pactl info failed)";
        if (!File.Exists(GamePath)) return $"the built game is not at {GamePath}";
        return null;
    }

    [DisplayAndAudioFact]
    public void The_game_scene_is_heard_and_the_title_after_it_is_silent()
    {
        // Start a new game, stay past the start-up overlay, then leave through the menu to the title.
        var (_, wav) = RecordGame(new[]
        {
            "wait 1", "tap @PushStartButton", "wait 10",
            "tap @PushbuttonMenu", "wait 0.5", "tap @PushbuttonTitle", "wait 0.5", "tap @PushbuttonTitleYes",
            "wait 4", "quit",
        });

        double length = double.Parse(Run("soxi", $"-D \"{wav}\"", 10_000).Out.Trim(), CultureInfo.InvariantCulture);
        // Counted back from the end: 4 s of title after the return, ~1 s of menu taps, and before that the game scene.
        var game1 = Stat(wav, length - 10.5, 4.0);
        var title = Stat(wav, length - 3.5, 3.0);
        output.WriteLine($"length {length:F1} s; game scene rms {game1.Rms:F4} peak {game1.Peak:F4}; title rms {title.Rms:F5} peak {title.Peak:F5}");
        Assert.True(game1.Rms > 0.005, $"the game scene is too quiet: rms {game1.Rms}");
        // Music with a room reverb is never digitally silent for 5 ms: such a hole is a starved output.
        var gaps = SilentGaps(wav, length - 10.5, 4.0, 0.005);
        Assert.True(gaps.Count == 0, $"the output ran dry {gaps.Count} times, first at {(gaps.Count > 0 ? gaps[0] : 0):F3} s");
        Assert.True(game1.Peak < 1.0, "the game scene clips");
        Assert.True(title.Peak < 0.002, $"the title after All_Stop is not silent: peak {title.Peak}");
    }

    [DisplayAndAudioFact]
    public void A_frame_that_takes_two_seconds_leaves_no_hole_in_the_sound()
    {
        // The frame thread is held for 2 s once, 4 s into the game scene's sound (a test-only switch).
        var (game, wav) = RecordGame(new[] { "wait 1", "tap @PushStartButton", "wait 9", "quit" }, ("VELMORA_TEST_STALL", "4 2"));
        Assert.Contains("test: the frame thread stalls for 2.0 s", game.Err);
        var (scanned, holes) = QuietWindows(wav, 0.02, 0.0005);
        output.WriteLine($"{scanned:F1} s of game scene scanned, {holes.Count} quiet 20 ms windows");
        Assert.True(scanned > 8, $"only {scanned:F1} s of sound recorded");
        Assert.True(holes.Count == 0, $"{holes.Count} quiet 20 ms windows, the first at {(holes.Count > 0 ? holes[0] : 0):F2} s");
    }

    [DisplayAndAudioFact]
    public void The_close_button_ends_the_game_with_its_sound_at_once()
    {
        Assert.True(MissingEnvironment() is null, MissingEnvironment());
        string dir = Directory.CreateTempSubdirectory("velmora-e2e-close").FullName, script = Path.Combine(dir, "play.txt");
        File.WriteAllLines(script, new[] { "wait 1", "tap @PushStartButton", "wait 60" });
        WithSink(sink =>
        {
            using var game = Start(GamePath, $"--script \"{script}\" --data-dir \"{Path.Combine(dir, "data")}\" --lang en", ("PULSE_SINK", sink));
            var err = game.StandardError.ReadToEndAsync();
            try
            {
                Assert.True(WindowCloser.WaitFor(game.Id, TimeSpan.FromSeconds(30)), "the window never appeared");
                Thread.Sleep(5000); // the game scene and its sound are playing
                Assert.True(WindowCloser.RequestClose(game.Id));
                var asked = Stopwatch.StartNew();
                bool ended = game.WaitForExit(10_000);
                output.WriteLine($"process ended {asked.ElapsedMilliseconds} ms after the close request");
                Assert.True(ended, "the close request was ignored");
                Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {err.Result}");
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
        });
    }

    /// <summary>Plays a script in the built game's window with sound into a null sink of its own, and records that sink.</summary>
    private ((int Code, string Out, string Err) Game, string Wav) RecordGame(string[] lines, params (string Name, string Value)[] env)
    {
        Assert.True(MissingEnvironment() is null, MissingEnvironment());
        string dir = Directory.CreateTempSubdirectory("velmora-e2e-audio").FullName;
        string script = Path.Combine(dir, "play.txt"), wav = Path.Combine(dir, "recorded.wav");
        File.WriteAllLines(script, lines);
        (int Code, string Out, string Err) game = default;
        WithSink(sink =>
        {
            using var recorder = Start("parec", $"-d {sink}.monitor --file-format=wav \"{wav}\"");
            Thread.Sleep(300);
            game = Run(GamePath, $"--script \"{script}\" --data-dir \"{Path.Combine(dir, "data")}\" --lang en", 120_000,
                env.Append(("PULSE_SINK", sink)).ToArray());
            Thread.Sleep(200);
            Run("kill", $"-TERM {recorder.Id}", 5000);
            recorder.WaitForExit(5000);
        });
        output.WriteLine($"game exit {game.Code}\n{game.Err}");
        Assert.True(game.Code == 0, $"the game's script failed ({game.Code}): {game.Err}{game.Out}");
        return (game, wav);
    }

    private static (double Rms, double Peak) Stat(string wav, double from, double seconds)
    {
        var r = Run("sox", string.Create(CultureInfo.InvariantCulture, $"\"{wav}\" -n trim {Math.Max(0, from):F2} {seconds:F2} stat"), 20_000);
        double Field(string name)
        {
            var m = Regex.Match(r.Err, name + @":\s+(-?[0-9.]+)");
            Assert.True(m.Success, $"sox printed no '{name}': {r.Err}");
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        return (Field("RMS     amplitude"), Field("Maximum amplitude"));
    }

    /// <summary>Start times of runs of exact silence (both channels) longer than <paramref name="minSeconds"/> in a 16-bit stereo WAV.</summary>
    private static List<double> SilentGaps(string wav, double from, double seconds, double minSeconds)
    {
        var (samples, rate) = ReadStereo16(wav);
        int frames = samples.Length / 2, first = (int)(Math.Max(0, from) * rate), last = Math.Min(frames, first + (int)(seconds * rate));
        var gaps = new List<double>();
        int run = 0, minRun = (int)(minSeconds * rate);
        for (int f = first; f < last; f++)
        {
            bool silent = samples[2 * f] == 0 && samples[2 * f + 1] == 0;
            if (silent) run++;
            else { if (run >= minRun) gaps.Add((f - run) / (double)rate); run = 0; }
        }
        return gaps;
    }

    /// <summary>A null sink of its own for the game, so sound from anything else on the server cannot reach it or its recording.</summary>
    private static void WithSink(Action<string> play)
    {
        string sink = $"velmora_e2e_{Environment.ProcessId}";
        var load = Run("pactl", $"load-module module-null-sink sink_name={sink}", 5000);
        string? module = load.Code == 0 ? load.Out.Trim() : null;
        if (module == null) sink = Run("pactl", "get-default-sink", 5000).Out.Trim();
        Assert.False(string.IsNullOrEmpty(sink), "the audio server has no sink to record");
        try { play(sink); }
        finally
        {
            if (module != null) Run("pactl", $"unload-module {module}", 5000);
        }
    }

    /// <summary>
    /// Windows of <paramref name="window"/> s whose RMS (both channels) is below <paramref name="threshold"/>,
    /// from the first loud window to the last one: while something plays. Gives the seconds scanned and the
    /// start of each quiet window.
    /// </summary>
    private static (double Scanned, List<double> Quiet) QuietWindows(string wav, double window, double threshold)
    {
        var (samples, rate) = ReadStereo16(wav);
        int per = (int)(window * rate) * 2, count = samples.Length / per;
        var quiet = new bool[count];
        for (int w = 0; w < count; w++)
        {
            double sum = 0;
            for (int i = w * per; i < (w + 1) * per; i++) sum += (double)samples[i] * samples[i];
            quiet[w] = Math.Sqrt(sum / per) / 32768.0 < threshold;
        }
        int first = Array.IndexOf(quiet, false), last = Array.LastIndexOf(quiet, false);
        var found = new List<double>();
        if (first < 0) return (0, found);
        for (int w = first; w <= last; w++) if (quiet[w]) found.Add(w * window);
        return ((last - first + 1) * window, found);
    }

    private static (short[] Samples, int Rate) ReadStereo16(string wav)
    {
        byte[] bytes = File.ReadAllBytes(wav);
        int rate = BitConverter.ToInt32(bytes, 24);
        Assert.True(BitConverter.ToInt16(bytes, 22) == 2 && BitConverter.ToInt16(bytes, 34) == 16, "the recording is not 16-bit stereo");
        int data = 12;
        while (data + 8 <= bytes.Length && System.Text.Encoding.ASCII.GetString(bytes, data, 4) != "data")
            data += 8 + BitConverter.ToInt32(bytes, data + 4);
        data += 8; // the recorder was stopped, so the chunk's stated size is not trusted: read to the end
        var samples = new short[(bytes.Length - data) / 2];
        Buffer.BlockCopy(bytes, data, samples, 0, samples.Length * 2);
        return (samples, rate);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => File.Exists(Path.Combine(d, tool)));

    private static Process Start(string file, string args, params (string Name, string Value)[] env)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in env) psi.Environment[name] = value;
        return Process.Start(psi)!;
    }

    private static (int Code, string Out, string Err) Run(string file, string args, int timeoutMs, params (string Name, string Value)[] env)
    {
        using var p = Start(file, args, env);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            return (-1, stdout.Result, stderr.Result + $"\n(killed after {timeoutMs} ms)");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
