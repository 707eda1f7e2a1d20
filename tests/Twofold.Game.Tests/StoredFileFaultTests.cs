using System.Text;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>The faults the fuzzed readers found, each on the small file that shows it.</summary>
public sealed class StoredFileFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("twofold-faults-").FullName;

    public StoredFileFaultTests() => Log.Clear();

    public void Dispose()
    {
        LanguageManager.ResetState();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private static string Cube(float x, float z, int value = 8, float y = 0.5f) => FormattableString.Invariant(
        $"{{\"name\":\"Cube\",\"position\":{{\"x\":{x},\"y\":{y},\"z\":{z}}},\"rotation\":{{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}},\"cubeValue\":{value}}}");

    private const string Player = "{\"name\":\"PlayerCube\",\"position\":{\"x\":0.0,\"y\":0.5,\"z\":-3.5},\"rotation\":{\"x\":0.0,\"y\":1.0,\"z\":0.0,\"w\":0.0},\"cubeValue\":4}";

    private TestGame LoadSnapshot(byte[] content)
    {
        File.WriteAllBytes(Path.Combine(_dir, DataManager.FileName), content);
        var g = new TestGame(dataDir: _dir);
        g.Step();
        return g;
    }

    private static byte[] Lines(IEnumerable<string> lines) => Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n")));

    private static bool Warned(string part) => Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// Fifty thousand copies of one record (a fuzzed file) gave fifty thousand bodies in one place: the physics ran out of memory
    /// on its first step. A line copied twice now gives one cube, and no file gives more than a board holds.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(8_000)]
    public void CopiesOfOneCubeGiveOneCube(int copies)
    {
        using var g = LoadSnapshot(Lines(Enumerable.Repeat(Cube(0.5f, 2f), copies).Append(Player)));
        g.Step(3);
        var cube = Assert.Single(g.BoardCubes);
        Assert.InRange(cube.transform.position.X, 0.4f, 0.6f);
        Assert.True(Warned("is inside another"), string.Join(" | ", Log.Entries.Select(e => e.Message)));
        Assert.True(Warned($"2 of {copies + 1} lines restored"), string.Join(" | ", Log.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// A cube restored half inside the floor and the near wall (a fuzzed file) was pushed out through the wall on
    /// the first steps. One that only touches a wall or the floor, as resting cubes do, stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -5f, false)]
    [InlineData(2.7f, 0.5f, 2f, false)]
    [InlineData(0.5f, 0.1f, 2f, false)]
    [InlineData(0.5f, 0.5f, 6.4f, false)]
    [InlineData(-2.3f, 0.45f, 2f, true)]
    [InlineData(0.5f, 0.45f, 6.05f, true)]
    [InlineData(2.3f, 0.45f, -4.55f, true)]
    public void ACubeInsideAWallOrTheFloorIsSkipped(float x, float y, float z, bool kept)
    {
        using var g = LoadSnapshot(Lines(new[] { Cube(x, z, 8, y), Player }));
        g.Step(10);
        Assert.Equal(kept ? 1 : 0, g.BoardCubes.Count);
        Assert.Equal(!kept, Warned("is off the board"));
        foreach (var c in g.BoardCubes)
        {
            var p = c.transform.position;
            Assert.True(MathF.Abs(p.X) < PlayScene.InnerHalfWidth && p.Z > PlayScene.NearZ && p.Z < PlayScene.FarZ && p.Y > 0.3f, $"the cube went to {p}");
        }
    }

    [Fact]
    public void NoMoreCubesThanTheBoardHoldsAreRestored()
    {
        // Half a unit apart, so none is refused as inside another: only the count stops them.
        var grid = from y in Enumerable.Range(0, 16) from z in Enumerable.Range(0, 22) from x in Enumerable.Range(0, 10)
                   select Cube(-2.25f + 0.5f * x, -4.5f + 0.5f * z, 8, 0.5f + 0.45f * y);
        var lines = grid.Take(DataManager.MaxCubes + 40).Prepend(Player).ToList();
        using var g = LoadSnapshot(Lines(lines));
        Assert.Equal(DataManager.MaxCubes, g.Cubes.cubeList.Count);
        Assert.True(Warned($"the board holds at most {DataManager.MaxCubes} cubes"));
    }

    [Fact]
    public void OnlyTheStartOfAHugeSnapshotIsRead()
    {
        var content = Lines(new[] { Player, Cube(0.5f, 2f), new string('x', DataManager.MaxFileBytes) });
        using var g = LoadSnapshot(content);
        Assert.Single(g.BoardCubes);
        Assert.True(Warned($"only its first {DataManager.MaxFileBytes} are read"));
    }

    /// <summary>A kill between writing the temporary file and renaming it leaves it behind; the next start removes it.</summary>
    [Theory]
    [InlineData(DataManager.FileName)]
    [InlineData(PreferenceStore.FileName)]
    public void ATemporaryFileLeftByAKilledWriteIsRemovedAtStart(string file)
    {
        File.WriteAllBytes(Path.Combine(_dir, DataManager.FileName), Lines(new[] { Cube(0.5f, 2f, 16), Player }));
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "{\"bombNum\":2}");
        File.WriteAllText(Path.Combine(_dir, file + ".tmp"), "{\"name\":\"Cu");
        using var g = new TestGame(dataDir: _dir);
        g.Step();
        Assert.False(File.Exists(Path.Combine(_dir, file + ".tmp")));
        Assert.True(Warned(file + ".tmp"));
        Assert.Equal(16, g.BoardCubes.Single().GetComponent<CubeController>()!.cubeValue);
        Assert.Equal(2, g.Cubes.BombItemNum);
    }

    public static TheoryData<string, byte[], string> DamagedStores => new()
    {
        // One damaged key name used to go unnoticed; one value out of range used to lose every counter.
        { "a key that is not UTF-8", [.. "{\"bombNum\":3,\"cube"u8, 0xC3, 0xC3, .. "Score\":50,\"heartNum\":1}"u8], "not UTF-8" },
        { "a value out of range", "{\"bombNum\":3,\"cubeScore\":99999999999,\"heartNum\":1}"u8.ToArray(), "\"cubeScore\" holds 99999999999" },
        { "a value that is text", "{\"bombNum\":3,\"cubeScore\":\"50\",\"heartNum\":1}"u8.ToArray(), "\"cubeScore\" holds \"50\"" },
        { "a fraction", "{\"bombNum\":3,\"cubeScore\":50.5,\"heartNum\":1}"u8.ToArray(), "\"cubeScore\" holds 50.5" },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void AStoreWithOneBadValueKeepsTheOthers(string what, byte[] content, string logged)
    {
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllBytes(path, content);
        using var g = new TestGame(dataDir: _dir);
        g.Step();
        Assert.True((3, 1, 0) == (g.Cubes.BombItemNum, g.Cubes.HeartItemNum, g.Cubes.cubeScore), what);
        Assert.True(Warned(logged), $"{what}: {string.Join(" | ", Log.Entries.Select(e => e.Message))}");
        Assert.Equal(content, File.ReadAllBytes(path + ".bad"));
        // The settings written at the first frame rewrite the store; what could be read is still in it.
        var kept = File.ReadAllText(path);
        Assert.True(kept.Contains("\"bombNum\":3", StringComparison.Ordinal) && kept.Contains("\"heartNum\":1", StringComparison.Ordinal), $"{what}: {kept}");
    }

    [Fact]
    public void NegativeCountsReadAsZero()
    {
        using var g = new TestGame(dataDir: _dir, prefs: p => p.SetInts(("bombNum", -3), ("cubeScore", -50), ("fireNum", -1), ("heartNum", 2)));
        g.Step();
        Assert.Equal((0, 0, 0, 2), (g.Cubes.BombItemNum, g.Cubes.cubeScore, g.Cubes.fireNum, g.Cubes.HeartItemNum));
        Assert.True(Warned("stored bombNum is -3; read as 0"));
    }

    private void LoadEnglish(byte[] content)
    {
        using var host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1 });
        Directory.CreateDirectory(Path.Combine(_dir, "t"));
        File.WriteAllBytes(Path.Combine(_dir, "t", "English.txt"), content);
        LanguageManager.ResetState();
        LanguageManager.LanguagePackDirectory = "/t/";
        LanguageManager.LoadLanguageFile(Language.English);
    }

    [Fact]
    public void ALanguageFileThatIsNotUtf8IsReadAsUtf8AndSaidSo()
    {
        // FF FE is UTF-16's byte-order mark: the whole file used to be read as UTF-16, every entry lost.
        LoadEnglish([0xFF, 0xFE, .. " = \nPlay = Go\nQuit = Stop "u8, 0xC3, (byte)'\n']);
        Assert.Equal("Go", LanguageManager.GetText("Play"));
        Assert.Equal("Stop \uFFFD", LanguageManager.GetText("Quit"));
        Assert.True(Warned("not UTF-8"));
    }

    [Fact]
    public void ALanguageFileOfManyKeysLoadsEveryOne()
    {
        // Each key used to be checked against a list of all before it: 200,000 keys took about a minute.
        var text = string.Concat(Enumerable.Range(0, 200_000).Select(i => $"key{i} = text {i}\n")) + "key7 = again\n";
        LoadEnglish(Encoding.UTF8.GetBytes(text));
        Assert.Equal(200_000, LanguageManager.CurrentLanguagePack!.Keys.Count);
        Assert.Equal("text 7", LanguageManager.GetText("key7"));
        Assert.Equal("text 199999", LanguageManager.GetText("key199999"));
        Assert.Single(Log.Entries, e => e.Message == LanguagePack.DuplicateKeyWarning);
    }
}
