using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// The board snapshot, the language file and the preference store read generated damaged files: none may throw,
/// hang or write outside the data directory, each gives a safe result, and what they refuse is logged.
/// A short seeded run here; tools/fuzz-readers.sh runs the long one (TWOFOLD_FUZZ_INPUTS inputs a reader).
/// </summary>
public sealed class ReaderFuzzTests : IDisposable
{
    /// <summary>Inputs a reader gets in the test run: a few seconds' worth.</summary>
    private const int ShortRun = 300;

    private readonly string _sandbox = Directory.CreateTempSubdirectory("twofold-fuzz-").FullName;
    private readonly string _data;
    private readonly List<LogEntry> _log = new();
    private readonly Action<LogEntry>? _sink = Log.Sink;

    public ReaderFuzzTests()
    {
        _data = Path.Combine(_sandbox, "data");
        Directory.CreateDirectory(_data);
        // Thousands of damaged files log a lot: the lines are kept here, per input, and not printed.
        Log.Sink = e => _log.Add(e);
    }

    public void Dispose()
    {
        Log.Sink = _sink;
        LanguageManager.ResetState();
        try { Directory.Delete(_sandbox, true); }
        catch (IOException) { }
    }

    private static int Inputs =>
        int.TryParse(Environment.GetEnvironmentVariable("TWOFOLD_FUZZ_INPUTS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : ShortRun;

    private static ulong Seed =>
        ulong.TryParse(Environment.GetEnvironmentVariable("TWOFOLD_FUZZ_SEED"), CultureInfo.InvariantCulture, out var s) ? s : 20261223;

    /// <summary>Where a failing input is kept: beside the test run, or where the long run asks.</summary>
    private static string KeepDir => Environment.GetEnvironmentVariable("TWOFOLD_FUZZ_KEEP") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "twofold-fuzz-failures");

    /// <summary>Runs a reader's inputs; the counts go to TWOFOLD_FUZZ_REPORT when set. Some inputs must be found bad and some not.</summary>
    private static void Fuzz(string reader, Gen<byte[]> inputs, Func<byte[], bool> check)
    {
        var counts = ReaderFuzz.Run(reader, inputs, Inputs, Seed, check, KeepDir);
        if (Environment.GetEnvironmentVariable("TWOFOLD_FUZZ_REPORT") is { Length: > 0 } file)
            File.AppendAllText(file, counts + Environment.NewLine);
        Assert.True(counts.Refused > 0 && counts.Refused < counts.Inputs, counts.ToString());
    }

    private void Clean()
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(_data))
        {
            if (Directory.Exists(entry)) Directory.Delete(entry, true);
            else File.Delete(entry);
        }
        _log.Clear();
    }

    /// <summary>Nothing was made beside the data directory; inside it only <paramref name="allowed"/> (relative paths).</summary>
    private void AssertStayedInside(Func<string, bool> allowed)
    {
        var outside = ReaderFuzz.Listing(_sandbox).Where(p => p != "data" && !p.StartsWith("data" + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
        Assert.True(outside.Count == 0, $"written outside the data directory: {string.Join(", ", outside)}");
        var unexpected = ReaderFuzz.Listing(_data).Where(p => !allowed(p)).ToList();
        Assert.True(unexpected.Count == 0, $"unexpected files in the data directory: {string.Join(", ", unexpected)}");
    }

    private bool Logged(LogLevel atLeast, string? mentioning = null) =>
        _log.Any(e => e.Level >= atLeast && (mentioning is null || e.Message.Contains(mentioning, StringComparison.Ordinal)));

    // ---------------- board snapshot ----------------

    private static readonly Lazy<byte[][]> SnapshotFiles = new(() =>
    {
        var files = new List<byte[]>();
        foreach (var item in new[] { 0, DataManager.BombMarker, DataManager.HeartMarker })
        {
            var dir = Directory.CreateTempSubdirectory("twofold-fuzz-seed-").FullName;
            using (var g = new TestGame(seed: 11, dataDir: dir))
            {
                g.Step();
                g.Shoot();
                g.Run(1.5f);
                g.Shoot();
                g.Run(1.5f);
                if (item == DataManager.BombMarker) g.Cubes.CreateBomb();
                if (item == DataManager.HeartMarker) g.Cubes.CreateHeart();
                g.Step();
                g.Host.Quit();
            }
            files.Add(File.ReadAllBytes(Path.Combine(dir, DataManager.FileName)));
            Directory.Delete(dir, true);
        }
        return files.ToArray();
    });

    private static readonly string OneRecord =
        "{\"name\":\"Cube\",\"position\":{\"x\":0.5,\"y\":0.5,\"z\":2.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"cubeValue\":8}";

    /// <summary>Lines shaped like records, their members drawn anywhere in their ranges (floats NaN and infinite too).</summary>
    private static readonly Gen<byte[]> RecordLines =
        Gen.Select(Gen.OneOf(Gen.Const("Cube"), Gen.Const("PlayerCube"), Gen.Const("Cube(Clone)"), Gen.String[0, 12]),
                Gen.Single.Array[7], Gen.Frequency((3, Gen.OneOf(Gen.Const(2), Gen.Const(64), Gen.Const(101), Gen.Const(-1), Gen.Const(-2), Gen.Const(524288))), (2, Gen.Int)),
                (name, f, value) => Record(name, f, value))
            .Array[0, 40]
            .Select(lines => Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n"))));

    private static string Record(string name, float[] f, int value)
    {
        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        return $"{{\"name\":{JsonSerializer.Serialize(name)},\"position\":{{\"x\":{F(f[0])},\"y\":{F(f[1])},\"z\":{F(f[2])}}},"
            + $"\"rotation\":{{\"x\":{F(f[3])},\"y\":{F(f[4])},\"z\":{F(f[5])},\"w\":{F(f[6])}}},\"cubeValue\":{value}}}";
    }

    private static Gen<byte[]> SnapshotInputs => Gen.Frequency(
        (10, ReaderFuzz.Mutated(SnapshotFiles.Value)),
        (3, RecordLines),
        (2, ReaderFuzz.RandomBytes("{}[]\":,.-+0123456789eE \nnameposition rotation cubeValue xyzw PlayerCube")),
        (1, ReaderFuzz.Huge(OneRecord)));

    private static bool ValidValue(int v) => Util.IsSpecial(v) || (v >= 2 && v <= CubeManager.TopValue && int.IsPow2(v));

    /// <summary>Starts the real play scene on the input as its snapshot and checks what it left. True when it found fault.</summary>
    private bool CheckSnapshot(byte[] input)
    {
        Clean();
        var path = Path.Combine(_data, DataManager.FileName);
        File.WriteAllBytes(path, input);
        using var host = new GameHost(new HostOptions { DataDirectory = _data, Seed = 1, Clock = () => new DateTime(2026, 12, 23, 12, 0, 0) });
        PlayScene.Register(host);
        var scene = host.LoadScene(PlayScene.Name);
        // The load alone first: on the frames after it, cubes restored side by side may merge, as in play.
        scene.RunStarts();
        var manager = CubeManager._instance!;

        // A line that did not come back is named in the log, as is a file set aside. An item record replaces
        // the player cube before it, so it is not counted as one more object.
        var lines = Encoding.UTF8.GetString(input).Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        int items = lines.Count(l => l.Contains("\"cubeValue\":-1", StringComparison.Ordinal) || l.Contains("\"cubeValue\":-2", StringComparison.Ordinal));
        bool itemWaiting = scene.Find(GameNames.PlayerCube)?.GetComponent<PlayerCubeController>()?.playerCubeState is not (null or PlayerCubeController.PlayerCubeState.CUBE);
        int restored = manager.cubeList.Count + (itemWaiting ? 1 : 0);
        bool aside = File.Exists(path + ".bad");
        if (restored < lines.Count - items || aside)
            Assert.True(Logged(LogLevel.Warning, DataManager.FileName), $"{lines.Count} lines, {restored} objects restored, and nothing logged");
        if (aside) Assert.Equal(input, File.ReadAllBytes(path + ".bad"));

        host.Frame(1f / 60f);
        host.Frame(1f / 60f);

        // One thing waits to be shot, and the registry lists it exactly when it is a numbered cube.
        var waiting = scene.Objects.Where(o => !o.IsDestroyed && o.name == GameNames.PlayerCube).ToList();
        Assert.True(waiting.Count == 1, $"{waiting.Count} objects wait to be shot");
        var pc = waiting[0].GetComponent<PlayerCubeController>()!;
        Assert.Equal(pc.playerCubeState == PlayerCubeController.PlayerCubeState.CUBE, manager.cubeList.Contains(waiting[0]));
        foreach (var o in manager.cubeList)
        {
            Assert.False(o.IsDestroyed);
            int v = o.GetComponent<CubeController>()!.cubeValue;
            Assert.True(ValidValue(v), $"a cube of value {v} was restored");
            var p = o.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"a cube at {p}");
            Assert.True(MathF.Abs(p.X) <= PlayScene.InnerHalfWidth && p.Z >= PlayScene.NearZ && p.Z <= PlayScene.FarZ && p.Y >= -0.1f && p.Y <= PlayScene.WallHeight, $"a cube at {p} is off the board");
            Assert.True(MathF.Abs(o.transform.rotation.Length() - 1f) < 1e-3f, $"a cube with rotation {o.transform.rotation}");
            if (o.GetComponent<Rigidbody>() is { } body)
                Assert.True(float.IsFinite(body.velocity.X) && float.IsFinite(body.velocity.Y) && float.IsFinite(body.velocity.Z), "a cube moves at NaN");
        }
        Assert.True(ValidValue(manager.tempNextCubeValue), $"next value {manager.tempNextCubeValue}");

        Assert.False(Logged(LogLevel.Error), string.Join(" | ", _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)));

        // The board saves again, whole and readable.
        DataManager._instance!.SaveData();
        var saved = File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(saved, l => Assert.NotNull(CubeInfo.Parse(l, out _)));
        Assert.Equal(manager.cubeList.Count + (pc.playerCubeState == PlayerCubeController.PlayerCubeState.CUBE ? 0 : 1), saved.Length);
        AssertStayedInside(p => p is DataManager.FileName or DataManager.FileName + ".bad" or PreferenceStore.FileName);
        return Logged(LogLevel.Warning);
    }

    [Fact]
    public void BoardSnapshotReader() => Fuzz("board snapshot", SnapshotInputs, CheckSnapshot);

    // ---------------- language file ----------------

    private static readonly Lazy<byte[][]> LanguageFiles = new(() =>
    {
        var texts = Enum.GetValues<Language>().Select(l => Twofold.Game.LanguageFiles.ShippedText(l)!).ToList();
        texts.Add("/t/\n" + texts[0]);
        texts.Add("Play = Go#nnow = dropped\r\nPlay = again\r\n\r\n\n/t/\nScore =  = \n = empty key\n");
        return texts.Select(t => Encoding.UTF8.GetBytes(t)).ToArray();
    });

    /// <summary>Lines made of keys, the separator, "#n", headers that climb out of the folder, line ends of every kind.</summary>
    private static readonly Gen<byte[]> LanguageLines =
        Gen.OneOf(Gen.Const(" = "), Gen.Const("="), Gen.Const(" =  = "), Gen.Const("#n"), Gen.Const("\n"), Gen.Const("\r"), Gen.Const("\r\n"),
                Gen.Const("/t/"), Gen.Const("../"), Gen.Const("/../../"), Gen.Const("/Resources/"), Gen.Const("/Resources"), Gen.Const("\0"),
                Gen.Const("/"), Gen.Const("Play"), Gen.Const("\uFEFF"), Gen.String[0, 8])
            .Array[0, 120]
            .Select(parts => Encoding.UTF8.GetBytes(string.Concat(parts)));

    private static Gen<byte[]> LanguageInputs => Gen.Frequency(
        (20, ReaderFuzz.Mutated(LanguageFiles.Value)),
        (8, LanguageLines),
        (4, ReaderFuzz.RandomBytes(" =#n\r\n/.abcPlay")),
        (1, ReaderFuzz.Huge("Play = Go")),
        // Many distinct keys: each used to be checked against all those before it.
        (1, Gen.Int[1_000, 30_000].Select(n => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, n).Select(i => $"key{i} = text {i}\n"))))));

    /// <summary>The folder the language file is read from, under the data directory.</summary>
    private const string LanguageDir = "/t/";

    private static bool IsUtf8(byte[] bytes)
    {
        try
        {
            _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetCharCount(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>Loads the input as the English file, looks its keys up, saves and loads again. True when it found fault.</summary>
    private bool CheckLanguage(byte[] input)
    {
        Clean();
        LanguageManager.ResetState();
        using var host = new GameHost(new HostOptions { DataDirectory = _data, Seed = 1 });
        var file = Path.Combine(_data, LanguageDir.Trim('/'), "English.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, input);
        LanguageManager.LanguagePackDirectory = LanguageDir;

        LanguageManager.LoadLanguageFile(Language.English);
        var pack = LanguageManager.CurrentLanguagePack;
        Assert.True(pack is not null && LanguageManager.PackLoaded, "a file that exists did not load");
        Assert.Equal(pack!.Keys.Count, pack.Strings.Count);
        Assert.Equal(pack.Keys.Count, pack.Keys.Distinct(StringComparer.Ordinal).Count());
        foreach (var s in pack.Keys.Concat(pack.Strings))
            Assert.False(s.Contains('\n', StringComparison.Ordinal) || s.Contains('\r', StringComparison.Ordinal) || s.Contains(LanguageManager.Separator, StringComparison.Ordinal), $"an entry holds a line end or the separator: {s}");
        for (int i = 0; i < Math.Min(pack.Keys.Count, 40); i++)
            Assert.DoesNotContain("#n", LanguageManager.GetText(pack.Keys[i]), StringComparison.Ordinal);
        if (!IsUtf8(input)) Assert.True(Logged(LogLevel.Warning, "UTF-8"), "bytes that are not UTF-8 were read without a word");

        // The directory a header line left stays inside the data directory, and so does the save that follows.
        string dir = LanguageManager.LanguagePackDirectory;
        bool resource = dir.StartsWith("/Resources", StringComparison.Ordinal);
        var keys = pack.Keys.ToList();
        var texts = pack.Strings.ToList();
        LanguageManager.SaveLanguageFile(Language.English);
        AssertStayedInside(_ => true);
        if (!resource && LanguageManager.PlainFilePath(dir + "English") is { } saved && File.Exists(saved))
        {
            var again = LanguageManager.LoadToPack(Language.English);
            Assert.NotNull(again);
            Assert.Equal(keys, again!.Keys);
            Assert.Equal(texts, again.Strings);
        }
        return Logged(LogLevel.Warning);
    }

    [Fact]
    public void LanguageFileReader() => Fuzz("language file", LanguageInputs, CheckLanguage);

    // ---------------- preference store ----------------

    private static readonly string[] StoreKeys =
        { "largestCubeNum", "cubeScore", "fireNum", "bombNum", "heartNum", "lightNum", "TopCube", "BestScore", "musicFlag", "soundFlag", "vibFlag" };

    private static readonly Lazy<byte[][]> PrefsFiles = new(() =>
    {
        var all = StoreKeys.Select((k, i) => (k, i * 37 % 9 == 0 ? 0 : 1 << i)).ToDictionary(p => p.k, p => p.Item2);
        return new[]
        {
            JsonSerializer.SerializeToUtf8Bytes(all),
            "{\"musicFlag\":1,\"soundFlag\":0,\"vibFlag\":1,\"bombNum\":3}"u8.ToArray(),
            "{}"u8.ToArray(),
            "{\"cubeScore\":2147483647,\"fireNum\":-2147483648}"u8.ToArray(),
        };
    });

    /// <summary>Objects with the store's keys (and others, repeated, empty) holding values of every JSON kind.</summary>
    private static readonly Gen<byte[]> PrefsObjects =
        Gen.Select(Gen.OneOf(StoreKeys.Select(Gen.Const).Append(Gen.String[0, 6]).ToArray()),
                Gen.OneOf(Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)), Gen.OneOf(ReaderFuzz.Numbers.Select(Gen.Const).ToArray()),
                    Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture)), Gen.Const("[1,2]"), Gen.Const("{\"a\":1}")),
                (k, v) => JsonSerializer.Serialize(k) + ":" + v)
            .Array[0, 20]
            .Select(members => Encoding.UTF8.GetBytes("{" + string.Join(",", members) + "}"));

    private static Gen<byte[]> PrefsInputs => Gen.Frequency(
        (10, ReaderFuzz.Mutated(PrefsFiles.Value)),
        (4, PrefsObjects),
        (2, ReaderFuzz.RandomBytes("{}[]\":,.-0123456789e ntrufalsbomNu")),
        (1, ReaderFuzz.Huge("{\"bombNum\":1}")));

    /// <summary>
    /// What a plain JSON reader makes of the input: the integer members of an object (null when it is not one),
    /// and whether anything in it was damaged (bytes that are not UTF-8, members that are not integers).
    /// </summary>
    private static (Dictionary<string, int>? values, bool damaged) Oracle(byte[] input)
    {
        var bytes = input.AsSpan().StartsWith("\uFEFF"u8) ? input[3..] : input;
        bool damaged = !IsUtf8(bytes);
        try
        {
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(bytes), new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, true);
            var d = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) d[p.Name] = v;
                else damaged = true;
            }
            return (d, damaged);
        }
        catch (JsonException)
        {
            return (null, true);
        }
    }

    /// <summary>Opens the store on the input, changes a value, opens it again. True when it found fault.</summary>
    private bool CheckPrefs(byte[] input)
    {
        Clean();
        var path = Path.Combine(_data, PreferenceStore.FileName);
        File.WriteAllBytes(path, input);
        var store = new PreferenceStore(_data);
        var read = store.Values.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        bool aside = File.Exists(path + ".bad");
        var (expected, damaged) = Oracle(input);
        // Whatever reads as an integer is kept; a file with nothing readable is set aside whole.
        Assert.Equal(expected ?? new Dictionary<string, int>(), read);
        Assert.Equal(damaged, aside);
        Assert.Equal(damaged, Logged(LogLevel.Warning, PreferenceStore.FileName));
        if (aside) Assert.Equal(input, File.ReadAllBytes(path + ".bad"));
        // Kept values stay in their file until the next write replaces it.
        Assert.Equal(expected is not null, File.Exists(path));

        store.SetInt("bombNum", store.GetInt("bombNum") + 1);
        var reopened = new PreferenceStore(_data);
        Assert.Equal(store.Values.OrderBy(p => p.Key, StringComparer.Ordinal), reopened.Values.OrderBy(p => p.Key, StringComparer.Ordinal));
        AssertStayedInside(p => p is PreferenceStore.FileName or PreferenceStore.FileName + ".bad");
        return damaged;
    }

    [Fact]
    public void PreferenceStoreReader() => Fuzz("preference store", PrefsInputs, CheckPrefs);
}
