using System.Globalization;
using System.Runtime;

namespace Twofold.Desktop;

/// <summary>
/// For measuring only (TWOFOLD_HITCHES=MS in the environment): every frame from the 6th on whose work took
/// longer than MS, split into the game's frame, the drawing and the hand-over of the picture, with the
/// collections, the methods compiled and the bytes allocated during it, printed on quit. It tells a
/// collection from a compile from a slow swap. Its buffers are sized up front, so a frame it keeps
/// allocates nothing.
/// </summary>
internal sealed class HitchLog
{
    private const int Capacity = 512;

    private readonly double _thresholdMs;
    private readonly Entry[] _entries = new Entry[Capacity];
    private int _count, _dropped;
    private Counters _start;

    private struct Counters
    {
        public int Gen0, Gen1, Gen2;
        public long Methods, Allocated;
        public TimeSpan Jit, Paused;

        public static Counters Now() => new()
        {
            Gen0 = GC.CollectionCount(0),
            Gen1 = GC.CollectionCount(1),
            Gen2 = GC.CollectionCount(2),
            Methods = JitInfo.GetCompiledMethodCount(currentThread: false),
            Jit = JitInfo.GetCompilationTime(currentThread: false),
            Allocated = GC.GetTotalAllocatedBytes(precise: false),
            Paused = GC.GetTotalPauseDuration(),
        };
    }

    private struct Entry
    {
        public int Frame;
        public double At, Game, Draw, Swap;
        public Counters Delta;
    }

    private readonly JitListener? _jit;
    private int _frame;

    private HitchLog(double thresholdMs, bool listJit)
    {
        _thresholdMs = thresholdMs;
        if (listJit) _jit = new JitListener(this);
    }

    /// <summary>The log the environment asks for, or null.</summary>
    public static HitchLog? FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable("TWOFOLD_HITCHES");
        if (string.IsNullOrEmpty(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) && ms >= 0)
            return new HitchLog(ms, Environment.GetEnvironmentVariable("TWOFOLD_HITCHES_JIT") == "1");
        Console.Error.WriteLine($"TWOFOLD_HITCHES={text} is not a number of milliseconds; no hitch log");
        return null;
    }

    /// <summary>At the start of a frame.</summary>
    public void Begin(int frame)
    {
        _frame = frame;
        _start = Counters.Now();
    }

    /// <summary>At its end: the seconds spent in the game's frame, the drawing and the hand-over.</summary>
    public void End(int frame, double at, double game, double draw, double swap)
    {
        if (frame <= FrameStats.FirstFrames || (game + draw + swap) * 1000 <= _thresholdMs) return;
        if (_count == Capacity)
        {
            _dropped++;
            return;
        }
        var now = Counters.Now();
        _entries[_count++] = new Entry
        {
            Frame = frame,
            At = at,
            Game = game,
            Draw = draw,
            Swap = swap,
            Delta = new Counters
            {
                Gen0 = now.Gen0 - _start.Gen0,
                Gen1 = now.Gen1 - _start.Gen1,
                Gen2 = now.Gen2 - _start.Gen2,
                Methods = now.Methods - _start.Methods,
                Jit = now.Jit - _start.Jit,
                Allocated = now.Allocated - _start.Allocated,
                Paused = now.Paused - _start.Paused,
            },
        };
    }

    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var s = new System.Text.StringBuilder();
        s.Append(inv, $"hitches: {_count + _dropped} frames over {_thresholdMs:F1} ms from frame {FrameStats.FirstFrames + 1} on");
        if (_dropped > 0) s.Append(inv, $" ({_dropped} not listed)");
        for (int i = 0; i < _count; i++)
        {
            ref readonly var e = ref _entries[i];
            var d = e.Delta;
            s.Append('\n');
            s.Append(inv, $"hitch: frame {e.Frame} at {e.At:F2} s: {(e.Game + e.Draw + e.Swap) * 1000:F2} ms = game {e.Game * 1000:F2} + draw {e.Draw * 1000:F2} + swap {e.Swap * 1000:F2}");
            s.Append(inv, $"; GC {d.Gen0}/{d.Gen1}/{d.Gen2} paused {d.Paused.TotalMilliseconds:F2} ms; JIT {d.Methods} methods {d.Jit.TotalMilliseconds:F2} ms; {d.Allocated} B");
        }
        if (_jit is not null)
        {
            _jit.Dispose();
            s.Append('\n').Append(_jit.Report());
        }
        return s.ToString();
    }

    /// <summary>
    /// With TWOFOLD_HITCHES_JIT=1 as well: every method compiled after the first frames, with its frame and
    /// whether the loop's own thread waited for it (the runtime's events, read in the process).
    /// </summary>
    private sealed class JitListener : System.Diagnostics.Tracing.EventListener
    {
        private readonly HitchLog _log;
        private readonly int _mainThread = Environment.CurrentManagedThreadId;
        private readonly List<string> _lines = new();

        public JitListener(HitchLog log) => _log = log;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // The runtime's JIT keyword: a MethodLoadVerbose event for each method compiled.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // _log is null while the base constructor is still enabling sources.
            if (_log is null || e.EventName is null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal)) return;
            int frame = _log._frame;
            if (frame <= FrameStats.FirstFrames) return;
            string ns = e.Payload?[e.PayloadNames!.IndexOf("MethodNamespace")] as string ?? "";
            string name = e.Payload?[e.PayloadNames!.IndexOf("MethodName")] as string ?? "";
            bool main = Environment.CurrentManagedThreadId == _mainThread;
            lock (_lines) _lines.Add(FormattableString.Invariant($"jit: frame {frame} {(main ? "main" : "worker")} {ns}::{name}"));
        }

        public string Report()
        {
            lock (_lines) return string.Join('\n', _lines);
        }
    }
}
