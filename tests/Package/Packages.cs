using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using System.Xml.Linq;

namespace Velmora.Tests.Package;

/// <summary>
/// Runs with VELMORA_PACKAGE_TESTS=1: building the four packages takes about a minute and a machine's worth
/// of cores, too much for every test run, and too much load beside the tests that measure sound and frame
/// timing. CI (.ci/run) runs them as a step of their own after the rest.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        if (!Packages.Enabled) Skip = "package tests run with VELMORA_PACKAGE_TESTS=1 (CI runs them after the other tests)";
    }
}

public sealed class PackageTheoryAttribute : TheoryAttribute
{
    public PackageTheoryAttribute()
    {
        if (!Packages.Enabled) Skip = "package tests run with VELMORA_PACKAGE_TESTS=1 (CI runs them after the other tests)";
    }
}

[CollectionDefinition("packages", DisableParallelization = true)]
public sealed class PackagesCollection : ICollectionFixture<Packages>;

/// <summary>
/// The packages as packaging/build.sh makes them, built once into a folder outside the repository, with the
/// Linux one unpacked into a folder of its own, the way a player gets it.
/// </summary>
public sealed class Packages : IDisposable
{
    public static bool Enabled => Environment.GetEnvironmentVariable("VELMORA_PACKAGE_TESTS") == "1";

    public static readonly string[] Rids = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    private readonly TempFolder _root = new("packages");

    public Packages()
    {
        Version = (string?)XDocument.Load(Repo.Path("Directory.Build.props")).Descendants("Version").Single()
            ?? throw new InvalidOperationException("no Version in Directory.Build.props");
        if (!Enabled) return;
        Out = Path.Combine(_root.Path, "out");
        var sw = Stopwatch.StartNew();
        var build = Run.Process("bash", [Repo.Path("packaging", "build.sh"), "--out", Out], Repo.Path(), null, TimeSpan.FromMinutes(15));
        Console.WriteLine($"package build: {sw.Elapsed.TotalSeconds:F0} s");
        if (build.Code != 0) throw new InvalidOperationException("packaging/build.sh failed:\n" + Run.Tail(build.Output));

        // Unpacked with the system's tar, as a player would, far from the repository and the build.
        Played = Path.Combine(_root.Path, "player");
        Directory.CreateDirectory(Played);
        var untar = Run.Process("tar", ["-xzf", Archive("linux-x64")], Played, null, TimeSpan.FromMinutes(2));
        if (untar.Code != 0) throw new InvalidOperationException("tar failed: " + untar.Output);
        LinuxGame = Path.Combine(Played, Folder("linux-x64"));
    }

    public string Version { get; }
    public string Out { get; } = "";
    /// <summary>The folder the Linux package was unpacked into, and the package's own folder in it.</summary>
    public string Played { get; } = "";
    public string LinuxGame { get; } = "";

    public string Folder(string rid) => $"VelmoraRoom-{Version}-{rid}";
    public string Archive(string rid) => Path.Combine(Out, Folder(rid) + (rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));

    /// <summary>A folder of scratch space beside the unpacked game, outside the repository.</summary>
    public string Scratch(string name)
    {
        var d = Path.Combine(_root.Path, "scratch", name);
        Directory.CreateDirectory(d);
        return d;
    }

    public void Dispose() => _root.Dispose();
}

/// <summary>An archive's entries: every name with its mode, and the bytes of those asked for.</summary>
public sealed class ArchiveContents
{
    public readonly Dictionary<string, (long Length, UnixFileMode Mode)> Entries = new(StringComparer.Ordinal);
    public readonly Dictionary<string, byte[]> Bytes = new(StringComparer.Ordinal);

    public static ArchiveContents Read(string path, Func<string, bool> keepBytes)
    {
        var c = new ArchiveContents();
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                c.Entries[e.FullName] = (e.Length, (UnixFileMode)((e.ExternalAttributes >> 16) & 0x1FF));
                if (keepBytes(e.FullName)) c.Bytes[e.FullName] = ReadAll(e.Open());
            }
            return c;
        }
        using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            string name = e.Name.StartsWith("./", StringComparison.Ordinal) ? e.Name[2..] : e.Name;
            c.Entries[name] = (e.Length, e.Mode);
            if (keepBytes(name) && e.DataStream != null) c.Bytes[name] = ReadAll(e.DataStream);
        }
        return c;
    }

    private static byte[] ReadAll(Stream s)
    {
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}

internal static class Run
{
    public readonly record struct Result(int Code, string Output);

    /// <summary>Runs to the end (or kills at the timeout), stdout and stderr together.</summary>
    public static Result Process(string file, IEnumerable<string> args, string cwd, IDictionary<string, string>? env, TimeSpan timeout)
    {
        using var p = Start(file, args, cwd, env, out var output);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, output + $"\n(killed after {timeout.TotalSeconds:F0} s)");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.ToString());
    }

    public static System.Diagnostics.Process Start(string file, IEnumerable<string> args, string cwd, IDictionary<string, string>? env, out StringBuilder output)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            // Only what is given: no SDK, no repository, no test host in the game's environment.
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        else
        {
            // A build inside a test run: no build servers left behind holding the pipes, none of the test host's MSBuild settings.
            foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList()) psi.Environment.Remove(k);
            psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
            psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        }
        var sb = new StringBuilder();
        output = sb;
        var p = new System.Diagnostics.Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (sb) sb.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (sb) sb.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static string Tail(string s, int lines = 40) => string.Join('\n', s.Split('\n').TakeLast(lines));

    /// <summary>The bare environment of a player's session: a home of its own, the system's PATH, nothing of .NET.</summary>
    public static Dictionary<string, string> PlayerEnvironment(string home, string? display = null)
    {
        Directory.CreateDirectory(home);
        var env = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["PATH"] = "/usr/local/bin:/usr/bin:/bin",
            ["LANG"] = "C.UTF-8",
            ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"),
            ["XDG_CACHE_HOME"] = Path.Combine(home, ".cache"),
        };
        if (display != null) env["DISPLAY"] = display;
        return env;
    }
}
