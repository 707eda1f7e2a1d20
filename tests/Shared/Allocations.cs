namespace Twofold.Tests;

internal static class Allocations
{
    /// <summary>
    /// The fewest bytes that <paramref name="run"/> reports it allocated, over a few tries after one unmeasured try.
    /// </summary>
    /// <remarks>
    /// The JIT may still be tiering the code up while it runs, and a recompile can allocate a few kilobytes on
    /// the calling thread. Code that allocates on every call does so on every try, so the fewest still shows it.
    /// </remarks>
    public static long Fewest(Func<long> run, int tries = 3)
    {
        run();
        long fewest = long.MaxValue;
        for (int i = 0; i < tries; i++) fewest = Math.Min(fewest, run());
        return fewest;
    }

    /// <summary>Bytes this thread allocated in <paramref name="work"/>.</summary>
    public static long In(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
