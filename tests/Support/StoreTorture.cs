using Velmora.Platform.Store;

namespace Velmora.Platform.Testing;

public static class SupportTools
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--store-torture") return StoreTorture.Run(args[1]);
        Console.Error.WriteLine("usage: Velmora.TestSupport --store-torture FILE");
        return 2;
    }
}

/// <summary>
/// Flushes a growing record in a loop until killed, for the crash-safety test of the store: every record
/// has keys "n" and "check" with check = n * 7 + 3, and "k0".."k{n%50}".
/// </summary>
public static class StoreTorture
{
    public static int Run(string path)
    {
        var store = new FileStore(path);
        int n = store.GetInt("n", 0);
        // The first flush comes before "ready", so a kill always finds a record on disk.
        Write(store, n);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true) Write(store, ++n);
    }

    private static void Write(FileStore store, int n)
    {
        for (int i = 0; i < 50; i++)
        {
            if (i <= n % 50) store.SetInt("k" + i, n);
            else store.DeleteKey("k" + i);
        }
        store.SetInt("n", n);
        store.SetInt("check", n * 7 + 3);
        store.Flush();
    }
}
