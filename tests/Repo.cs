namespace Velmora.Tests;

/// <summary>Files of the repository the tests were built from, found upwards from the test binaries.</summary>
internal static class Repo
{
    private static readonly Lazy<string> RootDir = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "VelmoraRoom.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    });

    public static string Path(params string[] parts) => System.IO.Path.Combine([RootDir.Value, .. parts]);
}
