namespace Twofold.Desktop;

/// <summary>
/// Collects the young generation after every few megabytes the game allocates. The runtime sizes that generation
/// from the processor's cache and lets it grow when little survives, as in a game nearly everything dies young: on
/// a machine with a large cache a long game went a quarter of an hour between collections, its resident memory
/// climbing all the while by what it allocated. A collection of a young generation that is nearly all garbage
/// takes a fraction of a millisecond, and at the game's rate of allocation comes about once a minute.
/// </summary>
internal sealed class HeapPacer
{
    /// <summary>Bytes allocated between two collections of the young generation.</summary>
    public const long Budget = 4 << 20;

    private long _since = GC.GetTotalAllocatedBytes(precise: false);

    /// <summary>Call once a frame, after it was drawn.</summary>
    public void AfterFrame()
    {
        long now = GC.GetTotalAllocatedBytes(precise: false);
        if (now - _since < Budget) return;
        _since = now;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }
}
