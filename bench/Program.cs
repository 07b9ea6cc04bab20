using BenchmarkDotNet.Running;

namespace Velmora.Bench;

/// <summary>
/// Every benchmark class of this assembly is offered by the switcher, so a new benchmark only needs its own file.
/// Run: dotnet run -c Release --project bench -- --filter '*EngineFrame*'
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (RenderStartup.TryRun(args, out int code)) { Environment.ExitCode = code; return; }
        if (StoreSaveTimes.TryRun(args, out code)) { Environment.ExitCode = code; return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
