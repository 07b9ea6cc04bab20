namespace Velmora.Platform;

/// <summary>Silent audio engine: for runs without sound content or device.</summary>
public sealed class NullAudioEngine : IAudioEngine
{
    public void PostEvent(string eventName, object? owner) { }
    public void SetGlobalParameter(string name, float value) { }
    public void Pump(float dt) { }
    public void Dispose() { }
}
