namespace Velmora.Tests;

/// <summary>Bytes a piece of steady work allocates on this thread.</summary>
public static class Allocation
{
    /// <summary>
    /// The least allocated over a few rounds of the same work. The runtime may allocate once on a busy machine
    /// (a method recompiled at a higher tier, say); work that allocates as it runs does so in every round.
    /// </summary>
    public static long LeastOver(int rounds, Action work)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
