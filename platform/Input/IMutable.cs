namespace Velmora.Platform;

/// <summary>An audio engine whose whole output can be silenced without stopping what it plays.</summary>
public interface IMutable
{
    bool Muted { get; set; }
    /// <summary>True when nothing can be heard whatever the mute: no sound device, or a run started with --mute.</summary>
    bool Silent => false;
}
