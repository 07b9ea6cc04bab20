/*
 * Checks the built game packages from a player's side, with expected values taken from the
 * repository and from the build. The shared Packages fixture builds the archives and unpacks the
 * Linux one before the tests start. The Linux tests run that unpacked game through Run: headless,
 * in a window on an Xvfb display, and through its menu entry. The theory reads each archive
 * without running it, passing entry bytes from ArchiveContents to the header readers in Binaries.
 * Helpers at the end parse desktop entries, property lists and xprop output, and MeanDifference
 * turns two pictures into one number to hold against a limit.
 */
using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using System.Xml.Linq;
using SkiaSharp;

namespace Velmora.Tests.Package;

/// <summary>
/// xUnit makes a new instance for each test but hands all of them the same Packages, so the tests
/// must leave the unpacked game as they found it and write to their own Scratch folder.
/// </summary>
[Collection("packages")]
public class PackageTests(Packages packages)
{
    /// <summary>
    /// Names the desktop entry, the metainfo file and the icon files, and is also the id inside the
    /// metadata and the entry's Icon, so it has to change together with the packaged files.
    /// </summary>
    private const string AppId = "net.velmora.VelmoraRoom";
    /// <summary>
    /// Ascending order matters: the window's icons and the Windows icon group are compared as
    /// sequences, and the window test takes the last icon found as the 256 px one.
    /// </summary>
    private static readonly int[] WindowIconSizes = [16, 24, 32, 48, 64, 128, 256];
    private string Exe => Path.Combine(packages.LinuxGame, "VelmoraRoom");

    /// <summary>
    /// Passes on three things: the printed version, exit code 0 from the script, and a saved
    /// store.json. A run that hits its timeout comes back from Run.Process as code -1, so a hang
    /// fails the same assertion as a crash.
    /// </summary>
    [PackageFact]
    public void The_unpacked_Linux_package_plays_the_whole_game_headless_with_nothing_but_its_own_folder()
    {
        // The script and the data live beside the unpacked game; the environment has no .NET and no repository.
        string dir = packages.Scratch("headless");
        string script = Path.Combine(dir, "playthrough.txt");
        File.Copy(Repo.Path("tests", "Scripts", "playthrough.txt"), script);
        // Passing an environment makes Run.Start clear the inherited one, so a variable the game
        // needs has to be in PlayerEnvironment.
        var env = Run.PlayerEnvironment(Path.Combine(dir, "home"));

        var version = Run.Process(Exe, ["--version"], dir, env, TimeSpan.FromSeconds(30));
        Assert.Equal(0, version.Code);
        Assert.Equal($"Velmora Room {packages.Version}", version.Output.Trim());

        var sw = Stopwatch.StartNew();
        // The data folder is given explicitly and lies outside the home folder, so finding
        // store.json there shows that --data-dir was obeyed.
        var play = Run.Process(Exe, ["--headless", "--mute", "--lang", "en", "--data-dir", Path.Combine(dir, "data"), "--script", script],
            dir, env, TimeSpan.FromMinutes(5));
        Console.WriteLine($"packaged headless playthrough: {sw.Elapsed.TotalSeconds:F1} s");
        Assert.True(play.Code == 0, $"the playthrough exited {play.Code}:\n{Run.Tail(play.Output)}");
        // The script checks the room at every stage and ends on the title; the progress went where the player said.
        Assert.True(File.Exists(Path.Combine(dir, "data", "store.json")), "no progress was saved");
    }

    /// <summary>
    /// Draws the title twice from the same package, once through --snapshot and once in a real
    /// window, and compares the two pictures. The libraries mapped by the process and the icons on
    /// the window are checked while the game is still running.
    /// </summary>
    [PackageFact]
    public void The_unpacked_Linux_package_opens_a_window_that_shows_the_snapshot_s_title_with_the_icon_at_every_size()
    {
        string dir = packages.Scratch("window");
        // Declared before the game so that it is disposed after it; the display has to outlive its
        // client.
        using var x = Xvfb.Start();
        var env = Run.PlayerEnvironment(Path.Combine(dir, "home"), x.Display);

        // What the snapshot back end draws of the title after four seconds, from the same package.
        File.WriteAllText(Path.Combine(dir, "title.txt"), "wait 4\n");
        var snap = Run.Process(Exe, ["--snapshot", Path.Combine(dir, "snap"), "--script", Path.Combine(dir, "title.txt"), "--lang", "en", "--mute",
            "--data-dir", Path.Combine(dir, "snap-data")], dir, env, TimeSpan.FromMinutes(2));
        Assert.True(snap.Code == 0, "the snapshot failed:\n" + Run.Tail(snap.Output));
        using var snapshot = SKBitmap.Decode(Path.Combine(dir, "snap", "TitleScene.png"));
        Assert.NotNull(snapshot);

        // Run.Start returns at once and leaves the game running, unlike Run.Process. The output
        // keeps filling in the background and serves as the failure message if no window appears.
        using var game = Run.Start(Exe, ["--window", "600x900", "--lang", "en", "--mute", "--data-dir", Path.Combine(dir, "data")], dir, env, out var output);
        try
        {
            string? id = null;
            var sw = Stopwatch.StartNew();
            // Ends on the first of three events: the window is found, 60 seconds pass, or the game
            // exits. The last one spares the full wait after a crash at startup.
            while (id == null && sw.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                var info = Run.Process("xwininfo", ["-display", x.Display, "-name", "Velmora Room"], dir, null, TimeSpan.FromSeconds(10));
                // xwininfo exits with an error until a window of that name exists. From "Window
                // id: 0x400003 "Velmora Room"" the two splits keep 0x400003, the form that import
                // and xprop take after -window and -id.
                if (info.Code == 0) id = info.Output.Split("Window id: ")[1].Split(' ')[0];
                else Thread.Sleep(100);
            }
            Assert.True(id != null, "no window appeared:\n" + output);

            // The running game's runtime and native libraries are the package's own, none from an installed .NET.
            var mapped = File.ReadAllLines($"/proc/{game.Id}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .Where(f => f.Length >= 6 && f[5].StartsWith('/')).Select(f => f[5]).Distinct().ToList();
            // The sixth field of a maps line is the file's path, and anonymous regions have none.
            // Splitting at spaces means the package folder's own path must contain no space for
            // these full paths to match.
            foreach (var lib in new[] { "libcoreclr.so", "libclrjit.so", "libSkiaSharp.so", "libraylib.so", "System.Private.CoreLib.dll", "VelmoraRoom.dll" })
                Assert.Contains(Path.Combine(packages.LinuxGame, lib), mapped);
            Assert.DoesNotContain(mapped, m => m.Contains("/dotnet/", StringComparison.Ordinal) || m.StartsWith(Repo.Path(), StringComparison.Ordinal));

            // The title once its pictures are drawn: a first start rasterises them, so a loaded machine may need a while.
            double mae = double.MaxValue;
            // The difference starts at the largest double so that the loop below runs at least
            // once.
            string shot = Path.Combine(dir, "window.png");
            Thread.Sleep(3000);
            // Takes up to 15 pictures about a second apart and stops at the first within 3 % of
            // the snapshot; only the last difference measured is asserted after the loop.
            for (int attempt = 0; attempt < 15 && mae > 0.03; attempt++)
            {
                if (attempt > 0) Thread.Sleep(1000);
                var import = Run.Process("import", ["-display", x.Display, "-window", id!, shot], dir, null, TimeSpan.FromSeconds(30));
                Assert.True(import.Code == 0, "import failed: " + import.Output);
                using var window = SKBitmap.Decode(shot);
                Assert.Equal((600, 900), (window.Width, window.Height));
                // MeanDifference needs equal sizes, so the snapshot is scaled to the window's
                // 600x900 whatever size it was drawn at.
                using var scaled = snapshot.Resize(new SKImageInfo(600, 900), new SKSamplingOptions(SKCubicResampler.Mitchell));
                mae = MeanDifference(window, scaled);
            }
            Assert.True(mae <= 0.03, $"the window differs from the snapshot by {mae:P1} on average (see {shot})");

            // The window offers the desktop the icon at every size it may ask for, each drawn from the game's picture.
            var icons = Run.Process("xprop", ["-display", x.Display, "-id", id!, "-len", "4000000", "-notype", "32c", "_NET_WM_ICON"], dir, null, TimeSpan.FromSeconds(30));
            var found = WindowIcons(icons.Output);
            Assert.Equal(WindowIconSizes, found.Select(i => i.Width));
            using var expected = SKBitmap.Decode(Path.Combine(packages.LinuxGame, "share", "icons", "hicolor", "256x256", "apps", AppId + ".png"));
            Assert.True(MeanDifference(found[^1], expected) < 0.02, "the 256 px window icon is not the packaged icon");
            foreach (var i in found) i.Dispose();
        }
        finally
        {
            // Runs after a failed assertion too, so no game is left behind; waiting for the exit
            // lets the display close after its client has gone.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    /// <summary>
    /// Follows the menu entry through its life: valid as packaged, installed into a scratch home,
    /// then removed again. Install and removal share one environment, so both work on the same
    /// XDG_DATA_HOME.
    /// </summary>
    [PackageFact]
    public void The_desktop_entry_and_metadata_pass_their_validators_and_install_into_the_menu()
    {
        string share = Path.Combine(packages.LinuxGame, "share");
        string desktop = Path.Combine(share, "applications", AppId + ".desktop");
        string metainfo = Path.Combine(share, "metainfo", AppId + ".metainfo.xml");
        Validate("desktop-file-validate", desktop);
        // With --no-net the validator does not try to reach the URLs in the metadata, so the
        // result does not depend on a connection.
        Validate("appstreamcli", "validate", "--no-net", metainfo);

        var meta = XDocument.Load(metainfo).Root!;
        Assert.Equal(AppId, (string?)meta.Element("id"));
        Assert.Equal(AppId + ".desktop", (string?)meta.Element("launchable"));
        // Element returns the first match, so the release being packaged has to head the list.
        Assert.Equal(packages.Version, (string?)meta.Element("releases")!.Element("release")!.Attribute("version"));
        var entry = DesktopEntry(desktop);
        Assert.Equal(AppId, entry["Icon"]);
        // As packaged, Exec is resolved against the package folder; the install script replaces it
        // with the quoted full path checked further down.
        Assert.True(File.Exists(Path.Combine(packages.LinuxGame, entry["Exec"])), "the entry's Exec is not the packaged game");
        foreach (int size in WindowIconSizes)
        {
            using var png = SKBitmap.Decode(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png"));
            Assert.Equal((size, size), (png.Width, png.Height));
        }

        // Installed for one user, the entry starts the game where it was unpacked, and still validates.
        string home = packages.Scratch("desktop-home");
        var env = Run.PlayerEnvironment(home);
        var install = Run.Process(Path.Combine(packages.LinuxGame, "install-desktop-entry.sh"), [], home, env, TimeSpan.FromSeconds(60));
        Assert.True(install.Code == 0, install.Output);
        string installed = Path.Combine(env["XDG_DATA_HOME"], "applications", AppId + ".desktop");
        Validate("desktop-file-validate", installed);
        Assert.Equal($"\"{Exe}\"", DesktopEntry(installed)["Exec"]);
        Assert.True(File.Exists(Path.Combine(env["XDG_DATA_HOME"], "icons", "hicolor", "48x48", "apps", AppId + ".png")));
        var remove = Run.Process(Path.Combine(packages.LinuxGame, "install-desktop-entry.sh"), ["--remove"], home, env, TimeSpan.FromSeconds(60));
        Assert.True(remove.Code == 0, remove.Output);
        Assert.False(File.Exists(installed));
        Assert.False(File.Exists(Path.Combine(env["XDG_DATA_HOME"], "icons", "hicolor", "48x48", "apps", AppId + ".png")));
    }

    /// <summary>
    /// MemberData reads this static member to make one test case per package, so a new entry in
    /// Packages.Rids also needs its place in the switches below.
    /// </summary>
    public static TheoryData<string> Rids => new(Packages.Rids);

    /// <summary>
    /// Works from the archive alone, since a package for another system cannot be started here. The
    /// file formats are judged by their headers, the contents by name and by bytes.
    /// </summary>
    [PackageTheory]
    [MemberData(nameof(Rids))]
    public void Each_package_holds_its_system_s_executable_native_libraries_pictures_scenes_and_licences(string rid)
    {
        bool win = rid.StartsWith("win", StringComparison.Ordinal), mac = rid.StartsWith("osx", StringComparison.Ordinal);
        // For version 1.2.3 and osx-x64 this is "VelmoraRoom-1.2.3-osx-x64/". On macOS the game
        // sits deeper, inside the app bundle, while the README and licences stay at this level.
        string top = packages.Folder(rid) + "/";
        string game = mac ? top + "VelmoraRoom.app/Contents/MacOS/" : top;
        string exe = game + (win ? "VelmoraRoom.exe" : "VelmoraRoom");
        string[] natives = rid switch
        {
            "linux-x64" => ["libraylib.so", "libSkiaSharp.so", "libHarfBuzzSharp.so"],
            "win-x64" => ["raylib.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll"],
            _ => ["libraylib.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib"],
        };
        // A filter for which entries keep their bytes, not a list of required files: the bundle's
        // names simply match nothing outside macOS. A file read through c.Bytes below must be
        // named here or lie under art/ or scenes/.
        var wanted = new HashSet<string>(natives.Select(n => game + n))
        {
            exe, game + "VelmoraRoom.dll", game + "Velmora.Platform.dll", game + "VelmoraRoom.runtimeconfig.json", top + "README.txt",
            top + "VelmoraRoom.app/Contents/Info.plist", top + "VelmoraRoom.app/Contents/Resources/icon.icns",
        };
        var c = ArchiveContents.Read(packages.Archive(rid), n => wanted.Contains(n) || n.StartsWith(game + "art/", StringComparison.Ordinal)
            || n.StartsWith(game + "scenes/", StringComparison.Ordinal));
        // Everything sits under one folder, so unpacking does not scatter files where the player
        // happens to be.
        Assert.All(c.Entries.Keys, n => Assert.StartsWith(top, n));

        // The executable and the native libraries are built for that system.
        Func<byte[], bool> native = rid switch
        {
            "linux-x64" => b => Binaries.IsElf(b, Binaries.ElfX64),
            "win-x64" => b => Binaries.IsPe(b, Binaries.PeAmd64),
            "osx-x64" => b => Binaries.IsMachO(b, Binaries.MachOX64),
            _ => b => Binaries.IsMachO(b, Binaries.MachOArm64),
        };
        Assert.True(c.Bytes.ContainsKey(exe), $"{exe} is missing");
        Assert.True(native(c.Bytes[exe]), $"{exe} is not built for {rid}");
        foreach (var n in natives)
        {
            Assert.True(c.Bytes.TryGetValue(game + n, out var lib), $"{n} is missing from the {rid} package");
            Assert.True(native(lib), $"{n} is not built for {rid}");
        }
        // The mode comes from the tar header; the Windows zip is left out because Windows does not
        // use a Unix execute bit.
        if (!win) Assert.True(c.Entries[exe].Mode.HasFlag(UnixFileMode.UserExecute), "the executable is not executable");

        // Self-contained (the runtime is in the package) and compiled ahead of time.
        using (var rc = JsonDocument.Parse(c.Bytes[game + "VelmoraRoom.runtimeconfig.json"]))
            Assert.True(rc.RootElement.GetProperty("runtimeOptions").TryGetProperty("includedFrameworks", out _), "the package relies on an installed .NET");
        // The runtime configuration only declares the frameworks as included; this looks for the
        // runtime library itself.
        Assert.Contains(game + (win ? "coreclr.dll" : mac ? "libcoreclr.dylib" : "libcoreclr.so"), c.Entries.Keys);
        Assert.True(Binaries.IsReadyToRun(c.Bytes[game + "VelmoraRoom.dll"]), "VelmoraRoom.dll is not ReadyToRun");
        Assert.True(Binaries.IsReadyToRun(c.Bytes[game + "Velmora.Platform.dll"]), "Velmora.Platform.dll is not ReadyToRun");
        Assert.DoesNotContain(c.Entries.Keys, n => n.EndsWith(".pdb", StringComparison.Ordinal));

        // Every picture and scene of the game, as authored.
        foreach (var (folder, pattern) in new[] { ("art", "*.svg"), ("scenes", "*.json") })
            foreach (var file in Directory.EnumerateFiles(Repo.Path("game", folder), pattern, SearchOption.AllDirectories))
            {
                // Archive names use forward slashes and match by exact case, so the relative path
                // is rebuilt that way: game/art/a/b.svg is looked up as art/a/b.svg below the
                // game's folder.
                string name = game + folder + "/" + Path.GetRelativePath(Repo.Path("game", folder), file).Replace('\\', '/');
                Assert.True(c.Bytes.TryGetValue(name, out var bytes), $"{name} is missing from the {rid} package");
                // Byte equality also rules out harmless-looking changes on the way, such as
                // converted line endings or minified SVG.
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{name} differs from the game's own");
            }

        Assert.Contains(top + "LICENSE.txt", c.Entries.Keys);
        Assert.Contains(top + "THIRD-PARTY-NOTICES.txt", c.Entries.Keys);
        Assert.Contains("Velmora Room " + packages.Version, System.Text.Encoding.UTF8.GetString(c.Bytes[top + "README.txt"]));

        if (win)
        {
            // A window application (no console beside the game), with the icon at every size Explorer shows.
            Assert.Equal(Subsystem.WindowsGui, Binaries.PeSubsystem(c.Bytes[exe]));
            // An icon directory stores 256 as 0 because the size is a single byte; PeIconSizes
            // turns it back, so the same list serves here.
            Assert.Equal(WindowIconSizes, Binaries.PeIconSizes(c.Bytes[exe]));
        }
        if (mac)
        {
            var plist = Plist(c.Bytes[top + "VelmoraRoom.app/Contents/Info.plist"]);
            Assert.Equal("VelmoraRoom", plist["CFBundleExecutable"]);
            Assert.Equal(packages.Version, plist["CFBundleShortVersionString"]);
            Assert.Equal("APPL", plist["CFBundlePackageType"]);
            Assert.Equal("icon", plist["CFBundleIconFile"]);
            var icns = Binaries.IcnsEntries(c.Bytes[top + "VelmoraRoom.app/Contents/Resources/icon.icns"]);
            // PNG entries from 16 to 512 pixels; the retina ones (ic11..ic14) twice their points.
            var expected = new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["icp6"] = 64, ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic11"] = 32, ["ic12"] = 64, ["ic13"] = 256, ["ic14"] = 512 };
            // Both sides are sorted by type, so the order inside the file does not matter, but a
            // missing, extra or repeated entry fails. A picture that cannot be decoded has width 0
            // and fails as well.
            Assert.Equal(expected.OrderBy(e => e.Key), icns.Select(e => new KeyValuePair<string, int>(e.Type, e.Width)).OrderBy(e => e.Key));
            Assert.All(icns, e => Assert.Equal(e.Width, e.Height));
        }
    }

    /// <summary>
    /// Passes null for the environment, so the tool is found through the test's own PATH rather
    /// than the player's.
    /// </summary>
    private static void Validate(string tool, params string[] args)
    {
        var r = Run.Process(tool, args, Path.GetTempPath(), null, TimeSpan.FromSeconds(60));
        Assert.True(r.Code == 0, $"{tool} {string.Join(' ', args)} failed ({r.Code}):\n{r.Output}");
        // desktop-file-validate prints nothing when clean; it warns on stdout without failing.
        if (tool == "desktop-file-validate") Assert.True(r.Output.Trim().Length == 0, r.Output);
    }

    /// <summary>
    /// Cuts at the first '=' only, so "Exec=a=b" gives the value "a=b". Group headers hold no '='
    /// and drop out, which merges all groups into one; a key present twice makes ToDictionary
    /// throw.
    /// </summary>
    private static Dictionary<string, string> DesktopEntry(string path) =>
        File.ReadAllLines(path).Where(l => l.Contains('=') && !l.StartsWith('#')).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    private static Dictionary<string, string> Plist(byte[] xml)
    {
        // A property list's dict alternates key and value elements, so the pairs are read two at a
        // time. Values are kept as their text, which suits the string entries checked here.
        var dict = XDocument.Load(new MemoryStream(xml), LoadOptions.None).Root!.Element("dict")!.Elements().ToList();
        var map = new Dictionary<string, string>();
        for (int i = 0; i + 1 < dict.Count; i += 2) map[dict[i].Value] = dict[i + 1].Value;
        return map;
    }

    /// <summary>Mean absolute difference of the colour channels, 0..1.</summary>
    private static double MeanDifference(SKBitmap a, SKBitmap b)
    {
        // The loops take their bounds from the first picture and read both at the same positions,
        // so the sizes have to agree.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        double sum = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // Compared over black, so transparent pixels of either agree however their colour was stored.
                sum += Math.Abs(p.Red * p.Alpha - q.Red * q.Alpha) + Math.Abs(p.Green * p.Alpha - q.Green * q.Alpha) + Math.Abs(p.Blue * p.Alpha - q.Blue * q.Alpha);
            }
        // Each channel term is colour times alpha, at most 255 * 255, hence both factors in the
        // divisor. Opaque white against full transparency gives 1; an opaque pair differing only
        // by 255 in red gives one third.
        return sum / (3.0 * 255 * 255 * a.Width * a.Height);
    }

    /// <summary>The icons of _NET_WM_ICON as xprop prints it: width, height, then ARGB cardinals, repeated.</summary>
    private static List<SKBitmap> WindowIcons(string xprop)
    {
        // Without the property xprop prints a message that has no '=', and the assertion then
        // shows that text.
        int eq = xprop.IndexOf('=');
        Assert.True(eq > 0, "the window has no _NET_WM_ICON: " + xprop);
        // Opaque pixels exceed the int range: 0xFF000000 is 4278190080. Trimming also removes the
        // line break after the last value.
        var v = xprop[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(uint.Parse).ToArray();
        var icons = new List<SKBitmap>();
        for (int i = 0; i + 1 < v.Length;)
        {
            int w = (int)v[i], h = (int)v[i + 1];
            // Widened to long because an int product could wrap: 65536 x 65536 would become 0 and
            // pass the check.
            Assert.True(i + 2 + (long)w * h <= v.Length, $"_NET_WM_ICON ends inside a {w}x{h} icon ({v.Length} values)");
            // The property's colours are not multiplied by alpha, and Unpremul stores them
            // unchanged. Pixels come row by row: at width 16, p = 35 lands at x 3, y 2.
            var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Unpremul));
            for (int p = 0; p < w * h; p++) bmp.SetPixel(p % w, p / w, new SKColor(v[i + 2 + p]));
            icons.Add(bmp);
            // Steps over the two size values and the pixels; after a 16x16 icon at 0 the next
            // width is at 258.
            i += 2 + w * h;
        }
        return icons;
    }
}

/// <summary>A virtual display of this test's own, so no other test's window can be mistaken for the game's.</summary>
internal sealed class Xvfb : IDisposable
{
    /// <summary>
    /// Owned by this object from Start until Dispose, which ends the process.
    /// </summary>
    private readonly Process _server;
    public string Display { get; }

    private Xvfb(Process server, string display) { _server = server; Display = display; }

    public static Xvfb Start()
    {
        Assert.True(File.Exists("/usr/bin/Xvfb"), "Xvfb is not installed");
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display itself and writes its number to
        // standard output once it is ready, so concurrent servers do not clash. The screen is
        // large enough for the whole 600x900 window.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Standard error is read and dropped; a redirected pipe that nobody drains could fill up
        // and block the server.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        // On a timeout the || skips line.Result, which would otherwise go on blocking. A server
        // that exits early yields a null line, which fails to parse and ends in the same
        // exception.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out int n))
        {
            p.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new Xvfb(p, ":" + n);
    }

    public void Dispose()
    {
        // Waits after the kill so that the server has really ended before its handle is released.
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
