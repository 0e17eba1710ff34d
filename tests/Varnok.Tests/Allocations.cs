using System.Runtime;

namespace Varnok.Tests;

/// <summary>Counts what a piece of code allocates on the test's thread. Test thread.</summary>
public static class Allocations
{
    // Any collection, even one that another thread starts, retires this thread's allocation buffer, and the unused
    // rest of that buffer then counts as allocated. Holding collections off while the code runs leaves only what the
    // code itself allocated in the count.
    private const long NoCollectionBudget = 64 << 20;

    public static long Of(Action run)
    {
        Assert.True(GC.TryStartNoGCRegion(NoCollectionBudget));
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
                GC.EndNoGCRegion();
        }
    }
}
