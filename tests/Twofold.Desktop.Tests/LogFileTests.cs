using Twofold.Engine;

namespace Twofold.Desktop.Tests;

/// <summary>The game's log file in its data directory: this run's, the last run's, its cap, and what it never follows.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly Action<LogEntry>? _sink = Log.Sink;
    private readonly List<LogEntry> _console = new();

    public LogFileTests()
    {
        Log.Clear();
        Log.Sink = _console.Add;
    }

    public void Dispose()
    {
        Log.Sink = _sink;
        Log.Clear();
        _dir.Dispose();
    }

    private string At(string name) => Path.Combine(_dir.Path, name);

    [Fact]
    public void ARunsLogHoldsTheLinesFromTheStartOn_InUtf8_AndTheLastRunsIsKeptOnce()
    {
        File.WriteAllText(At("twofold.log.1"), "the run before last\n");
        File.WriteAllText(At("twofold.log"), "the last run\n");
        Log.Info("start-up, before the file");
        using (var file = LogFile.Open(_dir.Path))
        {
            Assert.NotNull(file);
            Log.Warning("开始加载banner广告 — 배너");
        }
        Log.Info("after the file closed");

        Assert.Equal("the last run\n", File.ReadAllText(At("twofold.log.1")));
        // Private to the player, like the saves beside it.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(At("twofold.log")));
        var lines = File.ReadAllLines(At("twofold.log"), System.Text.Encoding.UTF8);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[Info] start-up, before the file", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[Warning] 开始加载banner广告 — 배너", lines[1], StringComparison.Ordinal);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", lines[0]);
        // The console kept getting every line, once, and has the log to itself again once the file is closed.
        Assert.Equal(["start-up, before the file", "开始加载banner广告 — 배너", "after the file closed"], _console.Select(e => e.Message));
        Assert.Equal(_console.Add, Log.Sink);
    }

    [Fact]
    public void AtItsCapTheFileTakesOneLastLineSayingSo_AndTheConsoleGoesOn()
    {
        const int cap = 1000;
        using (LogFile.Open(_dir.Path, cap))
            for (int i = 0; i < 100; i++) Log.Info($"frame {i}: something went wrong again");
        var text = File.ReadAllText(At("twofold.log"));
        Assert.InRange(text.Length, cap - 80, cap + 120);
        Assert.EndsWith($"the log reached {cap} bytes; later lines go to the console only\n", text, StringComparison.Ordinal);
        Assert.Equal(100, _console.Count);
    }

    /// <summary>A link left under either name (by mistake or by another user) is moved or replaced as a link: what it points at is never written.</summary>
    [Theory]
    [InlineData("twofold.log")]
    [InlineData("twofold.log.1")]
    public void ALinkUnderTheLogsNamesIsNeverFollowed(string linked)
    {
        var victim = At("victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(At(linked), victim);
        if (linked == "twofold.log.1") File.WriteAllText(At("twofold.log"), "the last run\n");
        using (LogFile.Open(_dir.Path)) Log.Info("a line");

        Assert.Equal("keep me", File.ReadAllText(victim));
        var log = new FileInfo(At("twofold.log"));
        Assert.Null(log.LinkTarget);
        Assert.EndsWith("[Info] a line\n", File.ReadAllText(log.FullName), StringComparison.Ordinal);
        // The old log became the last run's; a link there was replaced, not written through.
        var previous = new FileInfo(At("twofold.log.1"));
        if (linked == "twofold.log") Assert.Equal(victim, previous.LinkTarget);
        else Assert.Equal("the last run\n", File.ReadAllText(previous.FullName));
    }

    [Fact]
    public void AFolderThatCannotTakeTheLogIsReported_AndTheGameGoesOn()
    {
        Directory.CreateDirectory(At("twofold.log"));   // a folder where the file should go
        File.WriteAllText(At("twofold.log/inside"), "x");
        Assert.Null(LogFile.Open(_dir.Path));
        Assert.Contains(_console, e => e.Level == LogLevel.Warning && e.Message.Contains("the log cannot be kept", StringComparison.Ordinal));
        Assert.Equal(_console.Add, Log.Sink);
    }
}
