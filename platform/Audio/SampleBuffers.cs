namespace Velmora.Platform.Audio;

/// <summary>
/// Float buffers for synthesis, handed back once a clip's samples are stored: the room loops are all one length,
/// so the next loop reuses the last one's buffer instead of leaving 9 MB of garbage per loop on the large-object
/// heap, which is collected late and made a first start's sound synthesis peak ~30 MB higher than its work needs.
/// Only buffers lent here are taken back; others given to <see cref="Return"/> are left alone.
/// </summary>
public static class SampleBuffers
{
    private const int MostKept = 2;
    private static readonly object Gate = new();
    private static readonly HashSet<float[]> Lent = new(ReferenceEqualityComparer.Instance);
    private static readonly List<float[]> Free = new();

    /// <summary>A zeroed buffer of exactly <paramref name="length"/> samples.</summary>
    public static float[] Rent(int length)
    {
        float[]? found = null;
        lock (Gate)
        {
            int i = Free.FindIndex(b => b.Length == length);
            if (i >= 0)
            {
                found = Free[i];
                Free.RemoveAt(i);
            }
        }
        if (found != null) Array.Clear(found);
        else found = new float[length];
        lock (Gate) Lent.Add(found);
        return found;
    }

    /// <summary>The buffer's samples are no longer needed by anyone.</summary>
    public static void Return(float[] buffer)
    {
        lock (Gate)
        {
            if (!Lent.Remove(buffer)) return;
            if (Free.Count < MostKept) Free.Add(buffer);
        }
    }

    /// <summary>Lets the kept buffers go, once the synthesis is over.</summary>
    public static void Release()
    {
        lock (Gate) Free.Clear();
    }

    internal static int KeptCount { get { lock (Gate) return Free.Count; } }
}
