using System.Globalization;

namespace Twofold.Engine;

/// <summary>
/// Counts the managed bytes a frame loop allocates on its own thread, frame by frame, for the
/// allocation checks of the window (--alloc-report) and of the headless tests.
///
/// A frame that makes, starts or removes objects (a shot's body, a merge, a burst, a label) pays for what
/// it makes, so such frames and the frame after each (where the new ones start) are counted apart as busy.
/// Every other frame is steady and should allocate nothing: a steady cost is garbage sixty times a second.
/// What Jitter2's own steps allocate (it makes room as new contacts and islands form, as a bare Jitter2
/// world does) is counted on its own, so that the figure for the game's share is exact.
/// </summary>
public sealed class AllocationMeter
{
    private long _lastBytes;
    private long _lastLibrary;
    private long _lastCreated = -1;
    private int _lastObjects = -1;
    private Scene? _lastScene;
    private bool _madeBefore;
    private bool _started;

    public int SteadyFrames { get; private set; }
    /// <summary>Bytes of steady frames, less those allocated inside Jitter2's steps.</summary>
    public long SteadyBytes { get; private set; }
    public long SteadyLibraryBytes { get; private set; }
    public int BusyFrames { get; private set; }
    public long BusyBytes { get; private set; }
    public long WorstSteadyBytes { get; private set; }
    /// <summary>The number of the steady frame (counted by <see cref="Mark"/> calls) that allocated the most.</summary>
    public int WorstSteadyFrame { get; private set; }
    private int _frames;

    /// <summary>
    /// Call between frames, with the scene as it is now. The bytes since the last call are the frame's, and
    /// they count when <paramref name="count"/> is true; the first call only sets the starting point.
    /// </summary>
    public void Mark(Scene? scene, bool count = true)
    {
        // Read first and kept last: nothing in between allocates, so the figure is the loop's own.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long created = scene?.CreatedCount ?? 0;
        int objects = scene?.Objects.Count ?? 0;
        long library = scene?.Physics.LibraryBytes ?? 0;
        bool made = created != _lastCreated || !ReferenceEquals(scene, _lastScene);
        bool removed = objects != _lastObjects;
        if (_started && count)
        {
            _frames++;
            long spent = bytes - _lastBytes;
            if (made || removed || _madeBefore)
            {
                BusyFrames++;
                BusyBytes += spent;
            }
            else
            {
                long inLibrary = library - _lastLibrary;
                SteadyFrames++;
                SteadyBytes += spent - inLibrary;
                SteadyLibraryBytes += inLibrary;
                if (spent - inLibrary > WorstSteadyBytes)
                {
                    WorstSteadyBytes = spent - inLibrary;
                    WorstSteadyFrame = _frames;
                }
            }
        }
        // The first call only sets the starting point: it makes nothing of the frame after it.
        _madeBefore = _started && made;
        _started = true;
        _lastCreated = created;
        _lastObjects = objects;
        _lastScene = scene;
        _lastLibrary = library;
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <param name="firstCounted">The number the caller gives the first counted frame, for naming the worst one.</param>
    public string Summary(int firstCounted = 1)
    {
        static string PerFrame(long bytes, int frames) =>
            frames == 0 ? "-" : (bytes / (double)frames).ToString("0.0", CultureInfo.InvariantCulture);
        return FormattableString.Invariant(
            $"{SteadyFrames} steady frames allocated {SteadyBytes} B ({PerFrame(SteadyBytes, SteadyFrames)} B a frame, most {WorstSteadyBytes} B{(WorstSteadyBytes > 0 ? $", in frame {firstCounted - 1 + WorstSteadyFrame}" : "")}), and {SteadyLibraryBytes} B inside Jitter2's steps; {BusyFrames} frames that made or removed objects allocated {BusyBytes} B ({PerFrame(BusyBytes, BusyFrames)} B a frame)");
    }
}
