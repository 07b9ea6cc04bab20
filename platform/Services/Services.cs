namespace Velmora.Platform;

/// <summary>Integer key-value store that outlives the process once flushed.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    /// <summary>Commits every pending write and deletion to permanent storage.</summary>
    void Flush();
}

/// <summary>Interactive audio: named events posted on an object, named global parameters 0..100.</summary>
public interface IAudioEngine : IDisposable
{
    void PostEvent(string eventName, object? owner);
    void SetGlobalParameter(string name, float value);
    /// <summary>
    /// Called once per frame on the main thread, after the frame's logic: hands that frame's events and values
    /// over to the mixer together. Where the sound is heard it is mixed on a thread of its own, so a late
    /// frame delays only the game's next changes, never the sound.
    /// </summary>
    void Pump(float dt);
}

/// <summary>Operating-system services the game may use.</summary>
public interface IPlatformServices
{
    /// <summary>Two-letter ISO language code of the user's system ("ja", "ko", "en", "fr", ...).</summary>
    string SystemLanguage { get; }
    /// <summary>Folder that survives restarts; the store and captures live here.</summary>
    string PersistentDataPath { get; }
    /// <summary>Opens an http(s) address in the user's browser without a shell.</summary>
    void OpenUrl(string url);
    /// <summary>Writes a PNG of the screen into the data folder under <paramref name="fileName"/> after the current frame is drawn.</summary>
    void CaptureScreen(string fileName);
    /// <summary>Why the last capture asked for into <paramref name="path"/> failed, or null (none failed, or it is still to come).</summary>
    string? CaptureFailure(string path) => null;
    bool FileExists(string path);
    /// <summary>Deletes the file if it is there; no error when it is not.</summary>
    void DeleteFile(string path);
    /// <summary>Hands a text, a text of links and a picture to the system's share sheet.</summary>
    void Share(string text, string linkText, string imagePath);
}

/// <summary>Implemented by services that finish work after a frame has been drawn (screen captures).</summary>
public interface IAfterFrame
{
    void AfterFrameDrawn();
}
