using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.KillRestart;

/// <summary>
/// Starts the built game (its autoplay shooting), kills it with SIGKILL at a random moment, some of them in the
/// middle of a board save, starts it again on what it left and checks that: the board and counters are a valid
/// state, the board is the one of the last save that completed, and no temporary file is left. Prints how many
/// runs survived. Run it under an X display (tools/kill-restart.sh starts one).
/// </summary>
public static class Program
{
    /// <summary>The restart plays nothing: two frames, then it closes as the window's close button does.</summary>
    private static readonly string[] RestartArgs = ["--fixed-step", "--quit-after", "2"];
    private static readonly string[] CounterKeys = ["cubeScore", "fireNum", "bombNum", "heartNum", "lightNum", "largestCubeNum", "BestScore", "TopCube"];
    private static readonly string[] FlagKeys = ["musicFlag", "soundFlag", "vibFlag"];

    private sealed record Options(string Game, int Runs, int Seed, string? Keep, int RunsPerBoard);

    public static int Main(string[] args)
    {
        var o = Parse(args);
        if (o is null) return 2;
        var rng = new System.Random(o.Seed);
        var root = Directory.CreateTempSubdirectory("twofold-kill-").FullName;
        int survived = 0, midSave = 0, afterRename = 0, saves = 0;
        var failures = new List<string>();
        var history = new Counters();
        string data = "";
        try
        {
            for (int run = 1; run <= o.Runs; run++)
            {
                // A few runs go on from the board the last one left; then a fresh data directory.
                if ((run - 1) % o.RunsPerBoard == 0)
                {
                    data = Path.Combine(root, $"data{run:D3}");
                    Directory.CreateDirectory(data);
                    history = new Counters();
                }
                bool aimAtSave = rng.Next(2) == 0;
                var outcome = KillOnce(o.Game, data, rng, aimAtSave, o.Seed * 1000 + run);
                var problems = new List<string>(outcome.Problems);
                if (problems.Count == 0) problems.AddRange(Restart(o.Game, data, outcome.Board!, history));
                saves += outcome.Saves;
                if (outcome.MidSave) midSave++;
                if (outcome.RenamedUnseen) afterRename++;
                string what = outcome.MidSave ? "in the middle of a save" : $"{outcome.KilledAfter.TotalSeconds:F2} s in";
                if (problems.Count == 0)
                {
                    survived++;
                    Console.WriteLine($"run {run,3}: killed {what}, {outcome.Saves} saves seen, {outcome.Cubes} cubes: survived");
                }
                else
                {
                    string note = $"run {run,3}: killed {what}: {string.Join("; ", problems)}";
                    failures.Add(note);
                    Console.WriteLine(note);
                    if (o.Keep is not null) CopyDir(data, Path.Combine(o.Keep, $"run{run:D3}"));
                }
            }
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
        Console.WriteLine();
        Console.WriteLine($"kill-restart: {survived} of {o.Runs} runs survived ({midSave} killed in the middle of a save, "
            + $"{afterRename} just after a save the watcher had not seen yet; {saves} saves seen in all)");
        foreach (var f in failures) Console.WriteLine("  " + f);
        return survived == o.Runs ? 0 : 1;
    }

    private static Options? Parse(string[] args)
    {
        string? game = null, keep = null;
        int runs = 50, seed = 1, perBoard = 5;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--game": game = Next(); break;
                case "--runs": runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--runs-per-board": perBoard = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--keep": keep = Next(); break;
                default:
                    Console.Error.WriteLine($"kill-restart: unknown option {args[i]}; --game PATH [--runs N] [--seed N] [--runs-per-board N] [--keep DIR]");
                    return null;
            }
        }
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine($"kill-restart: --game must name the built game executable (got '{game}')");
            return null;
        }
        return new Options(Path.GetFullPath(game), runs, seed, keep, perBoard);
    }

    private sealed record KillOutcome(List<string> Problems, string? Board, int Saves, int Cubes, bool MidSave, bool RenamedUnseen, TimeSpan KilledAfter);

    private static ProcessStartInfo Start(string game, string data, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(game)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--data-dir", data, "--mute", "--no-msaa", "--size", "270x480" }.Concat(args)) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>One run of play killed at a random moment (or, when <paramref name="aimAtSave"/>, while a save is held open).</summary>
    private static KillOutcome KillOnce(string game, string data, System.Random rng, bool aimAtSave, int seed)
    {
        var board = Path.Combine(data, DataManager.FileName);
        var tmp = board + ".tmp";
        var args = new List<string> { "--seed", seed.ToString(CultureInfo.InvariantCulture), "--autoplay", "200" };
        // Half the runs step frames as fast as they draw: several shots, and so saves, a second.
        if (rng.Next(2) == 0) args.Add("--fixed-step");
        var psi = Start(game, data, args);
        if (aimAtSave) psi.Environment["TWOFOLD_SAVE_PAUSE_MS"] = rng.Next(20, 120).ToString(CultureInfo.InvariantCulture);
        var problems = new List<string>();

        // Every board the game put in place, as the watcher saw it, oldest first.
        var seen = new List<string>();
        var before = File.Exists(board) ? File.ReadAllText(board) : null;
        if (before is not null) seen.Add(before);
        void Look()
        {
            try
            {
                if (!File.Exists(board)) return;
                var now = File.ReadAllText(board);
                if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            }
            catch (IOException) { }
        }

        using var p = Process.Start(psi)!;
        var stderr = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        var killAt = TimeSpan.FromSeconds(0.2 + rng.NextDouble() * 5.5);
        bool midSave;
        // A save already held open at the chosen moment may be about to end: the kill waits for the next to begin,
        // so that it lands with the whole pause still ahead.
        bool heldBefore = true;
        while (!p.HasExited)
        {
            Look();
            if (clock.Elapsed >= killAt)
            {
                if (!aimAtSave) break;
                // Held open: the temporary file is whole and waits to be renamed.
                bool held = File.Exists(tmp);
                if (held && !heldBefore) break;
                heldBefore = held;
                if (clock.Elapsed > killAt + TimeSpan.FromSeconds(20)) break;
            }
            Thread.Sleep(1);
        }
        var killedAfter = clock.Elapsed;
        if (p.HasExited)
        {
            problems.Add($"the game ended by itself (exit {p.ExitCode}) before the kill: {Tail(stderr)}");
            return new KillOutcome(problems, null, seen.Count, 0, false, false, killedAfter);
        }
        p.Kill(); // SIGKILL
        p.WaitForExit();
        // Still there after the kill: the kill came between writing it and putting it in place.
        midSave = File.Exists(tmp);
        if (aimAtSave && !midSave) problems.Add("no save was seen held open within 20 s of the chosen moment");

        var left = File.Exists(board) ? File.ReadAllText(board) : null;
        if (left is null)
        {
            // Killed before the first shot's save: a fresh board next time is right.
            return new KillOutcome(problems, "", seen.Count, 0, midSave, false, killedAfter);
        }
        problems.AddRange(BoardProblems(left, "the board the kill left"));
        // The board on disk is the newest one put in place: the last the watcher saw, or one completed after its last look.
        int at = seen.LastIndexOf(left);
        bool unseen = at < 0;
        if (at >= 0 && at < seen.Count - 1) problems.Add($"the board on disk is an older save ({seen.Count - 1 - at} saves back)");
        if (midSave && unseen) problems.Add("the board on disk is one the watcher never saw, yet the kill came before the save in progress was put in place");
        return new KillOutcome(problems, left, seen.Count, left.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length, midSave, unseen && !midSave, killedAfter);
    }

    /// <summary>Starts the game on what the kill left (no play), lets it close, and checks what it read and wrote.</summary>
    private static List<string> Restart(string game, string data, string killedBoard, Counters history)
    {
        var problems = new List<string>();
        var prefsPath = Path.Combine(data, PreferenceStore.FileName);
        problems.AddRange(CounterProblems(prefsPath, history, "after the kill"));

        var psi = Start(game, data, RestartArgs);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            problems.Add("the restarted game did not close within 60 s");
            return problems;
        }
        string errors = stderr.Result;
        if (p.ExitCode != 0) problems.Add($"the restarted game exited with {p.ExitCode}: {errors.Trim()}");
        foreach (var line in errors.Split('\n'))
        {
            // A leftover temporary file is removed with a warning: that is the recovery, not a fault.
            if (line.Contains("[Error]", StringComparison.Ordinal) || line.Contains("skipped", StringComparison.Ordinal) || line.Contains(".bad", StringComparison.Ordinal))
                problems.Add($"the restart logged: {line.Trim()}");
        }

        var boardPath = Path.Combine(data, DataManager.FileName);
        var after = File.Exists(boardPath) ? File.ReadAllText(boardPath) : "";
        problems.AddRange(BoardProblems(after, "the board after the restart"));
        if (killedBoard.Length > 0) problems.AddRange(SameBoard(killedBoard, after));
        problems.AddRange(CounterProblems(prefsPath, history, "after the restart"));
        var leftovers = Directory.EnumerateFiles(data, "*.tmp").Concat(Directory.EnumerateFiles(data, "*.bad")).Select(Path.GetFileName).ToList();
        if (leftovers.Count > 0) problems.Add($"left in the data directory: {string.Join(", ", leftovers)}");
        return problems;
    }

    private static List<CubeInfo> Records(string board, List<string> problems, string what)
    {
        var list = new List<CubeInfo>();
        var lines = board.Split('\n');
        if (board.Length > 0 && lines[^1].Length != 0) problems.Add($"{what} does not end with a line end (cut short?)");
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var info = CubeInfo.Parse(lines[i], out var why);
            if (info is null) problems.Add($"{what}, line {i + 1}: {why}");
            else list.Add(info);
        }
        return list;
    }

    private static bool ValidValue(int v) => Util.IsSpecial(v) || (v >= 2 && v <= CubeManager.TopValue && int.IsPow2(v));

    /// <summary>Every line a record, a valid value on the board, and one thing waiting to be shot.</summary>
    private static List<string> BoardProblems(string board, string what)
    {
        var problems = new List<string>();
        var records = Records(board, problems, what);
        if (board.Length == 0) return problems;
        int waiting = records.Count(r => r.name == GameNames.PlayerCube && r.cubeValue > 0);
        int items = records.Count(r => r.name == GameNames.PlayerCube && r.cubeValue is DataManager.BombMarker or DataManager.HeartMarker);
        if (waiting + items == 0) problems.Add($"{what} has nothing waiting to be shot");
        if (waiting > 1) problems.Add($"{what} has {waiting} player cubes");
        foreach (var r in records)
        {
            if (r.cubeValue < 0 && r.name == GameNames.PlayerCube) continue;
            if (!ValidValue(r.cubeValue)) problems.Add($"{what} holds a cube of value {r.cubeValue}");
            var q = r.position;
            if (!(MathF.Abs(q.X) <= PlayScene.InnerHalfWidth && q.Z >= PlayScene.NearZ && q.Z <= PlayScene.FarZ && q.Y >= -0.1f && q.Y <= PlayScene.WallHeight))
                problems.Add($"{what} holds a cube at {q}, off the board");
        }
        return problems;
    }

    /// <summary>
    /// The restart came back with the board the kill left: the same records in the same order, at rest where they
    /// were (two frames of falling aside). Cubes saved side by side may merge on those frames; then the values
    /// still add up to the same sum, since a merge keeps it.
    /// </summary>
    private static List<string> SameBoard(string killed, string after)
    {
        var problems = new List<string>();
        var a = Records(killed, problems, "the killed board");
        var b = Records(after, problems, "the restarted board");
        if (a.Count == b.Count)
        {
            for (int i = 0; i < a.Count; i++)
            {
                if (a[i].cubeValue != b[i].cubeValue) { problems.Add($"record {i + 1} came back as {b[i].cubeValue}, saved as {a[i].cubeValue}"); break; }
                if ((a[i].name == GameNames.PlayerCube) != (b[i].name == GameNames.PlayerCube)) { problems.Add($"record {i + 1} changed from {a[i].name} to {b[i].name}"); break; }
                bool item = a[i].cubeValue < 0;
                if (!item && System.Numerics.Vector3.Distance(a[i].position, b[i].position) > 0.3f) { problems.Add($"record {i + 1} moved from {a[i].position} to {b[i].position}"); break; }
            }
        }
        else if (a.Where(r => r.cubeValue > 0).Sum(r => (long)r.cubeValue) != b.Where(r => r.cubeValue > 0).Sum(r => (long)r.cubeValue))
        {
            problems.Add($"the restart came back with {b.Count} records, the kill left {a.Count}, and their values do not add up to the same");
        }
        return problems;
    }

    /// <summary>The stored counters over the runs on one board: the bests and the shot count never fall.</summary>
    private sealed class Counters
    {
        public int Shots, BestScore, TopCube;
    }

    private static List<string> CounterProblems(string path, Counters history, string when)
    {
        var problems = new List<string>();
        if (!File.Exists(path)) return problems;
        Dictionary<string, int> v;
        try
        {
            v = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path)) ?? new();
        }
        catch (JsonException ex)
        {
            problems.Add($"the store {when} is not readable: {ex.Message}");
            return problems;
        }
        int Get(string key, int fallback) => v.TryGetValue(key, out var x) ? x : fallback;
        foreach (var key in CounterKeys)
            if (Get(key, 0) < 0) problems.Add($"{key} {when} is {Get(key, 0)}");
        int top = Get("largestCubeNum", 0);
        if (top != 0 && !ValidValue(top)) problems.Add($"largestCubeNum {when} is {top}");
        foreach (var flag in FlagKeys)
            if (Get(flag, 1) is not (0 or 1)) problems.Add($"{flag} {when} is {Get(flag, 1)}");
        int shots = Get("fireNum", 0), best = Get("BestScore", 0), topEver = Get("TopCube", 0);
        if (shots < history.Shots) problems.Add($"the shot count fell from {history.Shots} to {shots} {when}");
        if (best < history.BestScore) problems.Add($"the best score fell from {history.BestScore} to {best} {when}");
        if (topEver < history.TopCube) problems.Add($"the best top cube fell from {history.TopCube} to {topEver} {when}");
        (history.Shots, history.BestScore, history.TopCube) = (shots, best, topEver);
        return problems;
    }

    private static string Tail(System.Text.StringBuilder sb)
    {
        lock (sb)
        {
            var s = sb.ToString().Trim();
            return s.Length <= 400 ? s : "..." + s[^400..];
        }
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
    }
}
