namespace Velmora.Platform;

/// <summary>An audio engine whose whole output can be silenced without stopping what it plays.</summary>
public interface IMutable
{
    bool Muted { get; set; }
}
