using System.Globalization;

namespace Velmora.Platform.Testing;

/// <summary>
/// The test tools that run in a process of their own:
///   --kill-test DIR ROUNDS [--slow-fsync MS]   the store's kill test, prints its figures (bench/README.md)
///   --save-loop PATH                           the saving child it kills
/// </summary>
public static class SupportTools
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--save-loop") return KillTest.SaveLoop(args[1]);
        if (args.Length is 3 or 5 && args[0] == "--kill-test")
        {
            string[]? wrapper = null;
            if (args.Length == 5 && args[3] == "--slow-fsync")
            {
                int us = int.Parse(args[4], CultureInfo.InvariantCulture) * 1000;
                wrapper = new[] { "strace", "-f", "-qq", "-o", "/dev/null", "--seccomp-bpf", "-e", "trace=fsync,fdatasync",
                    "-e", $"inject=fsync,fdatasync:delay_enter={us}" };
            }
            Directory.CreateDirectory(args[1]);
            var figures = KillTest.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), seed: Environment.TickCount, Console.Error, wrapper);
            Console.Out.WriteLine(figures);
            return figures.Torn + figures.Lost + figures.WentBack == 0 ? 0 : 1;
        }
        Console.Error.WriteLine("usage: Velmora.TestSupport --kill-test DIR ROUNDS [--slow-fsync MS] | --save-loop PATH");
        return 2;
    }
}
