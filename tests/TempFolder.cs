namespace Velmora.Tests;

/// <summary>A folder of its own under the system's temporary folder, removed with its contents on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string what, bool create = true)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"velmora-{what}-{Guid.NewGuid():N}");
        if (create) Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    // A file still held open elsewhere must not fail the test that made it.
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
