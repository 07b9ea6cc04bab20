namespace Velmora.Platform.Rendering;

/// <summary>
/// Keeps the collector's young generation small. It is sized from the CPU's cache (16 MB on a 32 MB one), and all of
/// it becomes resident before it is collected: drawing from SVG fills it in a fraction of a second, and steady
/// frames, allocating about a kilobyte each, in three minutes; either way it stands on top of the peak.
/// </summary>
public static class YoungGeneration
{
    private static long _allocatedAt;
    private static int _collectionsSeen = -1;

    /// <summary>
    /// A young collection once this much was allocated since the last one, on any thread; one caller at a time
    /// collects. Collecting what a few megabytes of short-lived work leave alive takes well under a millisecond.
    /// </summary>
    public static bool CollectPast(long bytes)
    {
        long allocated = GC.GetTotalAllocatedBytes(false), since = Volatile.Read(ref _allocatedAt);
        int collections = GC.CollectionCount(0);
        if (collections != Volatile.Read(ref _collectionsSeen))
        {
            // The collector ran on its own since: count from there.
            Volatile.Write(ref _collectionsSeen, collections);
            Interlocked.Exchange(ref _allocatedAt, allocated);
            return false;
        }
        if (allocated - since < bytes || Interlocked.CompareExchange(ref _allocatedAt, allocated, since) != since) return false;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Volatile.Write(ref _collectionsSeen, GC.CollectionCount(0));
        return true;
    }
}
