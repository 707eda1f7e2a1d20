using System.Diagnostics;
using System.Globalization;

namespace Twofold.Desktop;

/// <summary>
/// Frame-time figures for --stats: the work of each frame, without the wait for the next.
/// </summary>
/// <remarks>
/// The first frames build textures and compile shaders, and the first second is when the JIT settles, so
/// both are reported apart from the frames after them. Every buffer is sized up front: adding a frame
/// allocates nothing however long the window stays open. The render baseline in bench/ compiles this
/// same file, so both sides print the same figures in the same words.
/// </remarks>
internal sealed class FrameStats
{
    /// <summary>Frames listed one by one at the start.</summary>
    public const int FirstFrames = 5;
    /// <summary>Frames that start within this long of the first one form the "first second".</summary>
    public const double FirstSpanSeconds = 1.0;

    private readonly double[] _first = new double[FirstFrames];
    private readonly Window _firstSecond;
    private readonly Window _later;
    private int _frames;
    private double _firstStart, _sixthStart, _lastStart;
    private double _worst = -1;
    private int _worstFrame;
    private double? _sinceMain;
    private DateTime _firstFrameUtc;

    /// <param name="capacity">How many of the latest frames the later figures' percentiles keep.</param>
    public FrameStats(int capacity = 1 << 16)
    {
        _firstSecond = new Window(Math.Max(1, Math.Min(capacity, 4096)));
        _later = new Window(Math.Max(1, capacity));
    }

    /// <param name="workSeconds">The frame's work, from its start until the picture is handed over.</param>
    /// <param name="sinceMain">For the first frame: seconds since Main started (other frames: ignored).</param>
    /// <param name="frameStart">When the frame started, in seconds on the loop's own clock.</param>
    public void Add(double workSeconds, double? sinceMain, double frameStart)
    {
        _frames++;
        if (_frames == 1)
        {
            _firstStart = frameStart;
            _sinceMain = sinceMain;
            _firstFrameUtc = DateTime.UtcNow;
        }
        if (_frames == FirstFrames + 1) _sixthStart = frameStart;
        _lastStart = frameStart;
        if (workSeconds > _worst)
        {
            _worst = workSeconds;
            _worstFrame = _frames;
        }
        if (_frames <= FirstFrames) _first[_frames - 1] = workSeconds;
        else if (frameStart - _firstStart < FirstSpanSeconds) _firstSecond.Add(workSeconds);
        else _later.Add(workSeconds);
    }

    /// <summary>Frames per second from the 6th frame on.</summary>
    private double Fps()
    {
        if (_frames < FirstFrames + 3) return 0;
        double span = _lastStart - _sixthStart;
        return span > 0 ? (_frames - FirstFrames - 1) / span : 0;
    }

    /// <summary>
    /// Milliseconds from the process's start (as the system records it, to a hundredth of a second) to the
    /// first frame drawn: the runtime's own start-up is part of what a player waits through.
    /// </summary>
    private double? SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            var started = self.StartTime.ToUniversalTime();
            var ms = (_firstFrameUtc - started).TotalMilliseconds;
            return ms >= 0 ? ms : null;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    public string Report() => Report(SinceProcessStart());

    internal string Report(double? sinceProcessStartMs)
    {
        if (_frames == 0) return "stats: no frames drawn";
        var s = new System.Text.StringBuilder("stats: first frame ");
        var inv = CultureInfo.InvariantCulture;
        if (sinceProcessStartMs is { } p) s.Append(inv, $"{p:F0} ms after process start ({(_sinceMain ?? 0) * 1000:F0} ms after Main); ");
        else s.Append(inv, $"{(_sinceMain ?? 0) * 1000:F0} ms after Main; ");
        s.Append(inv, $"{_frames} frames at {Fps():F1} fps; first {Math.Min(_frames, FirstFrames)} frames");
        for (int i = 0; i < Math.Min(_frames, FirstFrames); i++) s.Append(inv, $" {_first[i] * 1000:F2}");
        s.Append(" ms; ");
        s.Append("first second ");
        _firstSecond.Describe(s, full: false);
        s.Append("; later ");
        _later.Describe(s, full: true);
        s.Append(inv, $"; worst frame {_worst * 1000:F2} ms (frame {_worstFrame})");
        return s.ToString();
    }

    /// <summary>A run of frame times: count, sum and worst of all, percentiles over the latest ones kept.</summary>
    private sealed class Window(int capacity)
    {
        private readonly double[] _ring = new double[capacity];
        private long _count;
        private double _sum, _max;

        public void Add(double seconds)
        {
            _ring[(int)(_count % _ring.Length)] = seconds;
            _count++;
            _sum += seconds;
            if (seconds > _max) _max = seconds;
        }

        public void Describe(System.Text.StringBuilder s, bool full)
        {
            var inv = CultureInfo.InvariantCulture;
            if (_count == 0)
            {
                s.Append("0 frames");
                return;
            }
            int kept = (int)Math.Min(_count, _ring.Length);
            var sorted = _ring.AsSpan(0, kept).ToArray();
            Array.Sort(sorted);
            double P(double q) => sorted[Math.Clamp((int)(q * (kept - 1)), 0, kept - 1)] * 1000;
            s.Append(inv, $"{_count} frames, ");
            if (full) s.Append(inv, $"work per frame mean {_sum / _count * 1000:F2} ms, median {P(0.5):F2}, p95 {P(0.95):F2}, p99 {P(0.99):F2}, max {_max * 1000:F2}");
            else s.Append(inv, $"median {P(0.5):F2}, max {_max * 1000:F2} ms");
            if (kept < _count) s.Append(inv, $" (percentiles of the last {kept})");
        }
    }
}
