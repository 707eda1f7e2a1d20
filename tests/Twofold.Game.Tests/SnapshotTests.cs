/*
 * Checks what a saved board looks like on disk and what the next start makes of it. A test either
 * writes record lines by hand and starts a TestGame on that directory, or lets one game save and a
 * second one load the same directory. The stored board is looked at after the first Step, and the
 * managers are reached through static instances only once a game has been built and stepped. The
 * log is static too, so tests that look for a message clear it just before the action that should
 * write it.
 */
using System.Numerics;
using System.Text;
using Twofold.Engine;

namespace Twofold.Game.Tests;

public class SnapshotTests
{
    /// <summary>
    /// Ends every record with a line feed, the last one too, and writes UTF-8 without a byte-order
    /// mark, so the first line starts directly with its brace. The directory is made here because
    /// NewDir only makes up a name.
    /// </summary>
    private static void Write(string dir, params string[] lines)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, DataManager.FileName), string.Concat(lines.Select(l => l + "\n")), new UTF8Encoding(false));
    }

    /// <summary>
    /// Gives a path and creates nothing. The fresh GUID keeps tests from seeing each other's files.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "twofold-snap-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The y is the float just below 0.5, which shows that the shortest text for a value is kept
    /// and not rounded. The writer's output is compared with this text character for character, so
    /// spacing and field order matter.
    /// </summary>
    private const string Cube4 = "{\"name\":\"Cube\",\"position\":{\"x\":-0.5,\"y\":0.49999997,\"z\":4.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"cubeValue\":4}";
    private const string Player8 = "{\"name\":\"PlayerCube\",\"position\":{\"x\":1.25,\"y\":0.5,\"z\":-3.5},\"rotation\":{\"x\":0.0,\"y\":1.0,\"z\":0.0,\"w\":0.0},\"cubeValue\":8}";
    /// <summary>
    /// An item shares the name PlayerCube with a real player cube; only the negative cubeValue
    /// tells them apart, -1 for a bomb and -2 for a heart.
    /// </summary>
    private const string Bomb = "{\"name\":\"PlayerCube\",\"position\":{\"x\":0.3,\"y\":0.5,\"z\":-3.0},\"rotation\":{\"x\":0.0,\"y\":1.0,\"z\":0.0,\"w\":0.0},\"cubeValue\":-1}";
    private const string Heart = "{\"name\":\"PlayerCube\",\"position\":{\"x\":0.3,\"y\":0.75,\"z\":-3.0},\"rotation\":{\"x\":-0.7071068,\"y\":0.0,\"z\":0.0,\"w\":0.7071068},\"cubeValue\":-2}";

    [Fact]
    public void FirstRunOnAnEmptyDirectory()
    {
        using var g = new TestGame();
        g.Step();
        Assert.Equal(GameManager.GameState.PLAY, GameManager._instance!.gameState);
        Assert.Single(g.Cubes.cubeList, o => o.name == "PlayerCube");
        Assert.NotEmpty(g.BoardCubes);
        Assert.NotEqual(0, g.Cubes.tempNextCubeValue);
        Assert.True(UIManager._instance!.movetoaimFlag);
    }

    [Fact]
    public void RecordsAreCompactLinesWithFieldsInOrder()
    {
        var info = new CubeInfo("Cube", new Vector3(-0.5f, 0.49999997f, 4f), Quaternion.Identity, 4);
        Assert.Equal(Cube4, info.ToJson());
    }

    /// <summary>
    /// Covers an upper-case exponent (-5E-1 is -0.5), integers where floats are expected, a zero
    /// with an exponent, a signed exponent, and 4.0 for the whole number cubeValue.
    /// </summary>
    [Fact]
    public void ReaderAcceptsEveryNumberForm()
    {
        var line = "{\"name\":\"Cube(Clone)\",\"position\":{\"x\":-5E-1,\"y\":0.5,\"z\":4},\"rotation\":{\"x\":0,\"y\":0.0,\"z\":0e0,\"w\":1.0E+0},\"cubeValue\":4.0}";
        var info = CubeInfo.Parse(line, out var problem);
        Assert.Null(problem);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 4f), info!.position);
        Assert.Equal(Quaternion.Identity, info.rotation);
        Assert.Equal(4, info.cubeValue);
        Assert.Equal("Cube(Clone)", info.name);
    }

    /// <summary>
    /// Compares bits because 0f == -0f would hide a lost sign: with f = 0 the stored y is -0, whose
    /// sign must survive the text.
    /// </summary>
    [Fact]
    public void EveryFloatReadsBackAsTheSameBits()
    {
        // The fixed seed gives the same 2000 patterns on each run. Next() is never negative, so
        // the sign bit stays clear and negative numbers are covered by the -f in y; patterns that
        // are infinite or NaN are filtered out.
        var rng = new System.Random(5);
        var specials = new[] { 0f, -0f, float.Epsilon, float.MaxValue, -float.MaxValue, 1e-30f, 0.1f, 1f / 3f, 123456.79f };
        foreach (var f in specials.Concat(Enumerable.Range(0, 2000).Select(_ => BitConverter.Int32BitsToSingle(rng.Next()))).Where(float.IsFinite))
        {
            // W stays 1 so that the rotation is not all zeros when f is 0, which the reader
            // refuses.
            var info = new CubeInfo("Cube", new Vector3(f, -f, f), new Quaternion(f, 0, 0, 1), 2);
            var back = CubeInfo.Parse(info.ToJson(), out _);
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back!.position.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(-f), BitConverter.SingleToInt32Bits(back.position.Y));
        }
    }

    [Fact]
    public void SaveThenLoadGivesTheSameBoardAtRest()
    {
        var dir = NewDir();
        List<(int value, Vector3 pos, Material mat)> before;
        string savedPlayer;
        using (var g = new TestGame(dataDir: dir, draws: new[] { 0.1f, 0.1f, 0.9f }))
        {
            // Three seconds let the laid cubes settle, so that the later checks for zero velocity
            // and no movement are fair.
            g.Run(3f);
            // The values are copied out into tuples here, since the game is disposed before they
            // are compared.
            before = g.Cubes.cubeList.Select(o => (o.GetComponent<CubeController>()!.cubeValue, o.transform.position, o.GetComponent<Renderer>()!.material!)).ToList();
            savedPlayer = g.Cubes.cubeList[0].name;
            g.Host.Quit();
        }
        var lines = File.ReadAllLines(Path.Combine(dir, DataManager.FileName));
        Assert.Equal(before.Count, lines.Length);
        Assert.EndsWith("\n", File.ReadAllText(Path.Combine(dir, DataManager.FileName)));
        Assert.Equal("PlayerCube", savedPlayer);

        using var again = new TestGame(dataDir: dir);
        again.Step();
        var after = again.Cubes.cubeList;
        Assert.Equal(before.Count, after.Count);
        // Pairs the cubes by index, so the order of the list must survive the round trip as well.
        // The player cube comes first, and it has no Rigidbody to ask for a velocity.
        for (int i = 0; i < after.Count; i++)
        {
            Assert.Equal(before[i].value, after[i].GetComponent<CubeController>()!.cubeValue);
            Assert.Equal(before[i].pos, after[i].transform.position);
            Assert.Equal(before[i].mat.name, after[i].GetComponent<Renderer>()!.material!.name);
            Assert.Equal(i == 0 ? "PlayerCube" : "Cube", after[i].name);
            if (i > 0) Assert.Equal(Vector3.Zero, after[i].GetComponent<Rigidbody>()!.velocity);
        }
        Assert.Null(after[0].GetComponent<Rigidbody>());
        Assert.NotEqual(0, again.Cubes.tempNextCubeValue);
        again.Run(1f);
        // The positions matched exactly on loading; now a second of physics may shift a cube by
        // less than 0.05. A restore that left cubes overlapping or in the air would push or drop
        // them further. Index 0 is the player cube, which has no body.
        for (int i = 1; i < after.Count; i++)
            Assert.True(Vector3.Distance(before[i].pos, after[i].transform.position) < 0.05f, $"cube {i} moved after the restore");
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Unlike a player cube, a waiting item does not keep its aimed place: the sideways shift of 1
    /// must be gone after loading. The heart is expected 0.25 higher than the bomb.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WaitingItemIsSavedLastAndComesBackAtTheSpawnPlace(bool heart)
    {
        var dir = NewDir();
        using (var g = new TestGame(dataDir: dir))
        {
            g.Step();
            if (heart) g.Cubes.CreateHeart(); else g.Cubes.CreateBomb();
            g.Step();
            g.PlayerCube!.transform.position += new Vector3(1f, 0, 0); // aimed sideways before the save
            g.Host.Quit();
        }
        var last = File.ReadAllLines(Path.Combine(dir, DataManager.FileName))[^1];
        Assert.Contains("\"name\":\"PlayerCube\"", last);
        // In the interpolated string the first closing brace ends the value and the next two give
        // one literal brace, so a heart's line must end with "cubeValue":-2}.
        Assert.EndsWith($"\"cubeValue\":{(heart ? -2 : -1)}}}", last);

        using var again = new TestGame(dataDir: dir);
        again.Step();
        var item = again.PlayerCube!;
        var pc = item.GetComponent<PlayerCubeController>()!;
        Assert.Equal(heart ? PlayerCubeController.PlayerCubeState.HEART : PlayerCubeController.PlayerCubeState.BOMB, pc.playerCubeState);
        var spawn = again.Cubes.playerCubeSpawn.position + (heart ? new Vector3(0, 0.25f, 0.5f) : new Vector3(0, 0, 0.5f));
        Assert.True(MathUtil.Approximately(item.transform.position, spawn));
        Assert.DoesNotContain(again.Cubes.cubeList, o => o.name == "PlayerCube");
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The bomb is in the scene as the waiting item but not in cubeList, so a file with this one
    /// line restores an item and an empty list, and no new board is laid.
    /// </summary>
    [Fact]
    public void OnlyABombGivesABombOnAnEmptyBoard()
    {
        var dir = NewDir();
        Write(dir, Bomb);
        using var g = new TestGame(dataDir: dir);
        g.Step();
        Assert.Empty(g.Cubes.cubeList);
        Assert.Equal(PlayerCubeController.PlayerCubeState.BOMB, g.PlayerCube!.GetComponent<PlayerCubeController>()!.playerCubeState);
        Assert.NotEqual(0, g.Cubes.tempNextCubeValue);
        Assert.True(UIManager._instance!.isLocked);
    }

    /// <summary>
    /// The player cube comes back at x 1.25 as stored, with its aiming line and without a body. The
    /// list follows the order of the file, so the plain cube is at index 0.
    /// </summary>
    [Fact]
    public void RestoredPlayerCubeKeepsItsAimedPlace()
    {
        var dir = NewDir();
        Write(dir, Cube4, Player8);
        using var g = new TestGame(dataDir: dir);
        g.Step();
        var pc = g.PlayerCube!;
        Assert.Equal(new Vector3(1.25f, 0.5f, -3.5f), pc.transform.position);
        Assert.Equal(8, pc.GetComponent<CubeController>()!.cubeValue);
        Assert.Null(pc.GetComponent<Rigidbody>());
        Assert.NotNull(pc.GetComponent<LineRenderer>());
        Assert.Equal("Cube", g.Cubes.cubeList[0].name);
    }

    /// <summary>
    /// Only one thing can wait to be shot, and the later line wins: the 8 is dropped in favour of
    /// the heart.
    /// </summary>
    [Fact]
    public void PlayerCubeThenBombLineGivesOnlyTheBomb()
    {
        var dir = NewDir();
        Write(dir, Cube4, Player8, Heart);
        using var g = new TestGame(dataDir: dir);
        g.Step();
        Assert.Single(g.Cubes.cubeList);
        Assert.Equal(PlayerCubeController.PlayerCubeState.HEART, g.PlayerCube!.GetComponent<PlayerCubeController>()!.playerCubeState);
        // A frame later the scene is checked as well as the list, so a player cube that was only
        // unlisted but still existed would be found.
        g.Step();
        Assert.Single(g.Scene.Objects, o => o.name == "PlayerCube");
    }

    public static TheoryData<string, string> BadLines => new()
    {
        { "", "empty line" },
        { "{\"name\":\"Cube\",\"position\":{\"x\":1", "malformed" },
        { "not json at all", "malformed" },
        { "{\"name\":\"Cube\",\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"cubeValue\":4}", "missing position" },
        { "{\"name\":\"Cube\",\"position\":{\"x\":0,\"y\":0.5,\"z\":1},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}}", "missing cubeValue" },
        { "{\"name\":\"Cube\",\"position\":{\"x\":1e40,\"y\":0.5,\"z\":1},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"cubeValue\":4}", "not a finite number" },
        { "{\"name\":\"Cube\",\"position\":{\"x\":0,\"y\":0.5,\"z\":1},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"cubeValue\":12}", "unknown cube value" },
        { "{\"name\":\"Cube\",\"position\":{\"x\":0,\"y\":0.5,\"z\":1},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"cubeValue\":-1}", "item marker" },
        { "{\"name\":\"Cube\",\"position\":{\"x\":0,\"y\":0.5,\"z\":1},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":0},\"cubeValue\":4}", "not a rotation" },
        { "[1,2,3]", "not an object" },
        { "{\"name\":\"\\uD800\",\"position\":{\"x\":0,\"y\":0.5,\"z\":1},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"cubeValue\":4}", "unreadable text" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void BadLineInTheMiddleIsSkippedWithItsLineNumber(string bad, string reason)
    {
        var dir = NewDir();
        Write(dir, Cube4, bad, Player8);
        Log.Clear();
        using var g = new TestGame(dataDir: dir);
        g.Step();
        Assert.Equal(2, g.Cubes.cubeList.Count);
        Assert.Equal(4, g.Cubes.cubeList[0].GetComponent<CubeController>()!.cubeValue);
        Assert.Equal("PlayerCube", g.Cubes.cubeList[1].name);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("line 2") && e.Message.Contains(reason));
    }

    [Fact]
    public void InterruptedSaveLeavesTheOldFileWhole()
    {
        using var g = new TestGame();
        g.Step();
        DataManager._instance!.SaveData();
        var good = File.ReadAllText(g.SnapshotPath);
        // Makes the board differ from the saved file, so a save that went through by mistake would
        // change the text compared below.
        g.PlaceCube(32, 0, 2);
        // The hook is static, so the finally block must clear it or every later save in the
        // process would fail too.
        DataManager.BeforeReplace = () => throw new IOException("power cut");
        try
        {
            Log.Clear();
            DataManager._instance.SaveData();
        }
        finally { DataManager.BeforeReplace = null; }
        Assert.Equal(good, File.ReadAllText(g.SnapshotPath));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not save"));
        // The same board saved again now goes through, so the failed attempt left nothing that
        // blocks the next one.
        DataManager._instance.SaveData();
        Assert.Contains("\"cubeValue\":32", File.ReadAllText(g.SnapshotPath));
    }

    [Fact]
    public void UnwritableSnapshotLogsAndPlayGoesOn()
    {
        using var g = new TestGame();
        g.Step();
        // Must come before anything is saved, because CreateDirectory throws when a file already
        // has that name.
        Directory.CreateDirectory(g.SnapshotPath); // a folder where the file should be
        Log.Clear();
        DataManager._instance!.SaveData();
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error);
        g.Run(0.5f);
        Assert.NotNull(g.PlayerCube);
    }

    /// <summary>
    /// The text breaks off inside a key, so it is not valid JSON and even the readable bombNum of 3
    /// is given up: the count reads 0.
    /// </summary>
    [Fact]
    public void CorruptStoreIsSetAsideAndDefaultsUsed()
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{\"bombNum\": 3, \"oops");
        Log.Clear();
        using var g = new TestGame(dataDir: dir);
        g.Step();
        Assert.Equal(0, g.Cubes.BombItemNum);
        Assert.Equal(1, UIManager._instance!.musicFlag);
        Assert.True(File.Exists(Path.Combine(dir, PreferenceStore.FileName + ".bad")));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(".bad"));
        g.Cubes.BombItemNum = 2;
        // A second store reads the file afresh, which proves that the new count reached the disk
        // and not just memory.
        Assert.Equal(2, new PreferenceStore(dir).GetInt("bombNum"));
    }

    [Fact]
    public void SaveWithoutPlayerCubeWritesOnlyTheRegistry()
    {
        using var g = new TestGame();
        g.Step();
        var pc = g.PlayerCube!;
        // Destroying the object does not stand in for taking it off the list, so the test does
        // both, then steps a frame before saving.
        g.Cubes.cubeList.Remove(pc);
        Component.Destroy(pc);
        g.Step();
        DataManager._instance!.SaveData();
        var lines = File.ReadAllLines(g.SnapshotPath);
        Assert.Equal(g.Cubes.cubeList.Count, lines.Length);
        Assert.DoesNotContain(lines, l => l.Contains("PlayerCube"));
    }
}
