using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Keeps the managed heap from creeping up over a long session. The runtime sizes the young generation from the
/// processor's cache and lets it grow when little survives, as in a game nearly everything dies young: on a
/// machine with a large cache a long game went a quarter of an hour between collections, its resident memory
/// climbing all the while by what it allocated, and what outlived a few collections (the scene of the last game)
/// waited for a full collection that never came. So the young generation is collected after every few megabytes
/// (a fraction of a millisecond when it is nearly all garbage, about once a minute at the game's rate), and the
/// whole heap once after each new game's scene is on screen, while its board slides in, handing the memory it
/// freed back to the system, and the C allocator's free pages with it.
/// </summary>
internal sealed class HeapPacer
{
    /// <summary>Bytes allocated between two collections of the young generation.</summary>
    public const long Budget = 4 << 20;

    private long _since = GC.GetTotalAllocatedBytes(precise: false);
    private Scene? _scene;

    /// <summary>Call once a frame, after it was drawn, with the scene that frame showed.</summary>
    public void AfterFrame(Scene? scene)
    {
        bool newGame = _scene is not null && !ReferenceEquals(scene, _scene);
        _scene = scene;
        long now = GC.GetTotalAllocatedBytes(precise: false);
        // Aggressive also hands the free regions back to the system: otherwise each stays resident once touched.
        if (newGame)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
        }
        else if (now - _since >= Budget) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        else return;
        _since = now;
    }
}
