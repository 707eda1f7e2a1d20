/*
 * Feeds damaged snapshot files to a real game start and checks that the game which comes up can
 * still be played. Two snapshots are made once by playing and quitting a seeded game; the sweeps
 * cut them short or overwrite one byte at a time, while the other tests write their own lines.
 * Load puts the bytes in a new folder, clears the shared log and steps the game, so log checks
 * afterwards see that start's entries. AssertPlayable holds the rules common to the starts, and
 * the tests add what their own damage should restore, skip or set aside.
 */
using System.Text;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>A snapshot damaged anywhere (cut short by a full disk, bytes changed) never leaves the game stuck.</summary>
public class DamagedSnapshotTests
{
    /// <summary>
    /// Name an unreadable snapshot is expected to get when it is set aside, in the same data
    /// folder.
    /// </summary>
    private const string Bad = DataManager.FileName + ".bad";

    /// <summary>The file a real game writes at quit: the starting layout, one landed shot, and what waits.</summary>
    private static byte[] SavedSnapshot(bool bombWaiting)
    {
        // A fresh name for each run keeps one game from finding a snapshot left by another.
        var dir = Path.Combine(Path.GetTempPath(), "twofold-damaged-" + Guid.NewGuid().ToString("N"));
        // The block form disposes the game before its file is read and its folder deleted below.
        using (var g = new TestGame(seed: 7, dataDir: dir))
        {
            g.Step();
            g.Shoot();
            g.Run(2f);
            if (bombWaiting) g.Cubes.CreateBomb();
            g.Step();
            // Quitting is what writes the snapshot, so it must come after the shot and the
            // optional bomb.
            g.Host.Quit();
        }
        var bytes = File.ReadAllBytes(Path.Combine(dir, DataManager.FileName));
        Directory.Delete(dir, true);
        return bytes;
    }

    /// <summary>
    /// Both games use the same seed and the same moves, so the files agree up to the line of the
    /// waiting object. They are built once and shared by the test cases, so a test must copy the
    /// array before changing a byte.
    /// </summary>
    private static readonly byte[] Plain = SavedSnapshot(bombWaiting: false);
    private static readonly byte[] WithBomb = SavedSnapshot(bombWaiting: true);

    private static byte[] Fixture(bool bomb) => bomb ? WithBomb : Plain;

    /// <summary>Starts a game on a data folder holding only the given snapshot bytes.</summary>
    private static TestGame Load(byte[] content, out string dir, float[]? draws = null)
    {
        dir = Path.Combine(Path.GetTempPath(), "twofold-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, DataManager.FileName), content);
        // The log is static. Without clearing it here, warnings from an earlier start in the same
        // sweep could satisfy a check, or errors could fail one.
        Log.Clear();
        var g = new TestGame(dataDir: dir, draws: draws);
        g.Step(2);
        return g;
    }

    /// <summary>
    /// A power of two has a single bit set, so v &amp; (v - 1) is zero: 8 &amp; 7 gives 0, while 12
    /// &amp; 11 gives 8 and is refused. The lower bound keeps out 0, 1 and negatives; 101 to 103
    /// are accepted by name because they fail the bit test. A bomb's -1 is not valid here, as a
    /// bomb must not be in the cube list at all.
    /// </summary>
    private static bool IsValidValue(int v) => v is 101 or 102 or 103 || (v >= 2 && v <= CubeManager.TopValue && (v & (v - 1)) == 0);

    /// <summary>What every start must leave, whatever the file held.</summary>
    private static void AssertPlayable(TestGame g, string context)
    {
        // Exactly one live object may wait: with none the player cannot shoot, and two would mean
        // that a second player line was restored as well.
        var waiting = g.Scene.Objects.Where(o => !o.IsDestroyed && o.name == "PlayerCube").ToList();
        Assert.True(waiting.Count == 1, $"{context}: {waiting.Count} objects wait to be shot");
        var pc = waiting[0].GetComponent<PlayerCubeController>();
        Assert.True(pc is not null, $"{context}: the waiting object has no player controller");
        // The cube list must hold the waiting object when it is a numbered cube and must not hold
        // it when it is a bomb, so both sides of the comparison have to agree.
        bool numbered = pc!.playerCubeState == PlayerCubeController.PlayerCubeState.CUBE;
        Assert.True(numbered == g.Cubes.cubeList.Contains(waiting[0]), $"{context}: the registry disagrees about the waiting object");
        foreach (var o in g.Cubes.cubeList)
        {
            Assert.False(o.IsDestroyed, $"{context}: a destroyed cube is still listed");
            int v = o.GetComponent<CubeController>()!.cubeValue;
            Assert.True(IsValidValue(v), $"{context}: a cube of value {v} was restored");
            // The material has to follow from the restored value, otherwise a cube would show one
            // number and merge as another.
            Assert.Equal(g.Cubes.getCubeMaterial(v).name, o.GetComponent<Renderer>()!.material!.name);
            var p = o.transform.position;
            // The bounds apply to the cube's centre. A NaN coordinate fails too, since comparisons
            // with NaN are false.
            Assert.True(MathF.Abs(p.X) <= PlayScene.InnerHalfWidth && p.Z >= PlayScene.NearZ && p.Z <= PlayScene.FarZ && p.Y >= -0.1f && p.Y <= PlayScene.WallHeight,
                $"{context}: a cube at {p} is off the board");
            // A rotation must be of unit length, also when the file held a huge or zero
            // quaternion. An infinite or NaN length fails this check as well.
            float turn = o.transform.rotation.Length();
            Assert.True(MathF.Abs(turn - 1f) < 1e-3f, $"{context}: a cube at {p} has a rotation of length {turn}");
            if (o.name != "PlayerCube")
            {
                Assert.Contains(o.name, new[] { "Cube", "Cube(Clone)" });
                Assert.NotNull(o.GetComponent<Rigidbody>());
            }
        }
        // Zero would mean that no value is queued for the cube after the waiting one.
        Assert.NotEqual(0, g.Cubes.tempNextCubeValue);
        // Damage may be reported as warnings, but a single entry of level Error fails the start.
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, $"{context}: {string.Join(" | ", errors)}");
    }

    private static bool Skipped(int line) => Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains($"{DataManager.FileName} line {line} skipped"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CutShortAtEveryByte(bool bomb)
    {
        var full = Fixture(bomb);
        // The file ends with a newline, so the split yields an empty last piece, which is dropped.
        var lines = Encoding.UTF8.GetString(full).Split('\n')[..^1];
        // Starts with an empty file and stops one byte short of the full one.
        for (int cut = 0; cut < full.Length; cut++)
        {
            using var g = Load(full[..cut], out var dir);
            string context = $"cut at byte {cut}";
            AssertPlayable(g, context);

            // Lines wholly before the cut come back; the one it runs through is named in the log.
            var whole = new List<string>();
            // Start and end are byte offsets, and the newline sits at end. With a first line of
            // 100 bytes, a cut at 99 runs through it, a cut at 100 leaves it whole without its
            // newline, and at 101 the second line has not begun, so no warning is asked for it.
            int start = 0;
            for (int i = 0; i < lines.Length; i++)
            {
                // The cut counts bytes, not characters, so the length is taken in UTF-8.
                int end = start + Encoding.UTF8.GetByteCount(lines[i]);
                if (end <= cut) whole.Add(lines[i]);
                else if (start < cut) Assert.True(Skipped(i + 1), $"{context}: line {i + 1} was cut but the log does not name it");
                start = end + 1;
            }
            bool aside = File.Exists(Path.Combine(dir, Bad));
            // A cut at 0 enters neither branch: an empty file only has to give a playable game,
            // and nothing is asked about setting it aside.
            if (cut > 0 && whole.Count == 0)
            {
                Assert.True(aside, $"{context}: nothing was readable, yet the file was not set aside");
                // The file set aside must hold the damaged bytes unchanged.
                Assert.Equal(full[..cut], File.ReadAllBytes(Path.Combine(dir, Bad)));
                Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(Bad));
                Assert.NotEmpty(g.BoardCubes); // a fresh starting layout
            }
            else if (cut > 0)
            {
                Assert.False(aside, $"{context}: a readable file was set aside");
                Assert.Equal(whole.Count(l => !l.Contains("\"PlayerCube\"")), g.BoardCubes.Count);
                // Without a whole player line the game must spawn a numbered cube at the spawn
                // point, even if the lost line was a bomb's. With one, a value of -1 must come
                // back as a bomb, and a numbered cube must stand exactly where the line says.
                var waiting = whole.LastOrDefault(l => l.Contains("\"PlayerCube\""));
                var state = g.Player.playerCubeState;
                if (waiting is null)
                {
                    Assert.Equal(PlayerCubeController.PlayerCubeState.CUBE, state);
                    Assert.True(MathUtil.Approximately(g.Cubes.playerCubeSpawn.position, g.PlayerCube!.transform.position), $"{context}: the new player cube is not at the spawn point");
                    Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no player cube"));
                }
                else if (waiting.Contains("\"cubeValue\":-1")) Assert.Equal(PlayerCubeController.PlayerCubeState.BOMB, state);
                else Assert.Equal(CubeInfo.Parse(waiting, out _)!.position, g.PlayerCube!.transform.position);
            }
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Six replacement bytes for each of the two snapshots make twelve cases. A 9, a minus or an e
    /// can leave a number readable but different, a newline splits a line, a quote breaks a string,
    /// and 0xFF never occurs in valid UTF-8.
    /// </summary>
    public static TheoryData<bool, byte> Changes()
    {
        var data = new TheoryData<bool, byte>();
        foreach (bool bomb in new[] { false, true })
            foreach (byte to in "9-e\n\""u8.ToArray().Append((byte)0xFF))
                data.Add(bomb, to);
        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void OneByteChangedAnywhere(bool bomb, byte to)
    {
        var full = Fixture(bomb);
        var original = Encoding.UTF8.GetString(full).Split('\n')[..^1];
        // The bomb's file differs from the plain one in its last line only.
        int from = bomb ? full.Length - Encoding.UTF8.GetByteCount(original[^1]) - 1 : 0;
        // For the bomb the sweep begins at its last line, the extra 1 being the final newline:
        // with 500 bytes and a last line of 120, it starts at 379. The earlier bytes are already
        // covered by the plain snapshot.
        for (int at = from; at < full.Length; at++)
        {
            // Writing the same byte again would be no damage.
            if (full[at] == to) continue;
            // The fixture is shared between cases, so the change goes into a copy.
            var damaged = (byte[])full.Clone();
            damaged[at] = to;
            using var g = Load(damaged, out var dir);
            string context = $"byte {at} set to 0x{to:X2}";
            AssertPlayable(g, context);
            // A file that was set aside has no lines to compare, so the loop below does nothing.
            var lines = File.Exists(Path.Combine(dir, Bad)) ? Array.Empty<string>() : Encoding.UTF8.GetString(damaged).Split('\n');
            // Lines are compared at the same index. After an added or lost newline the following
            // lines shift by one and mostly drop out of this check, which keeps the line numbers
            // in the log comparable.
            for (int i = 0; i < lines.Length; i++)
                if (i < original.Length && lines[i] == original[i])
                    Assert.False(Skipped(i + 1), $"{context}: the intact line {i + 1} was skipped");
            Directory.Delete(dir, true);
        }
    }

    private const string Cube4 = "{\"name\":\"Cube\",\"position\":{\"x\":-0.5,\"y\":0.5,\"z\":4.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"cubeValue\":4}";
    private const string Player8 = "{\"name\":\"PlayerCube\",\"position\":{\"x\":1.25,\"y\":0.5,\"z\":-3.5},\"rotation\":{\"x\":0.0,\"y\":1.0,\"z\":0.0,\"w\":0.0},\"cubeValue\":8}";
    private const string Player16 = "{\"name\":\"PlayerCube\",\"position\":{\"x\":-1.0,\"y\":0.5,\"z\":-3.5},\"rotation\":{\"x\":0.0,\"y\":1.0,\"z\":0.0,\"w\":0.0},\"cubeValue\":16}";
    /// <summary>
    /// The value -1 is what marks a waiting bomb.
    /// </summary>
    private const string Bomb = "{\"name\":\"PlayerCube\",\"position\":{\"x\":0.3,\"y\":0.5,\"z\":-3.0},\"rotation\":{\"x\":0.0,\"y\":1.0,\"z\":0.0,\"w\":0.0},\"cubeValue\":-1}";
    /// <summary>
    /// Lies as far out as a refused board cube, yet the bomb is expected back without any log
    /// entry.
    /// </summary>
    private const string BombFarOff = "{\"name\":\"PlayerCube\",\"position\":{\"x\":-8.3,\"y\":0.5,\"z\":-3.0},\"rotation\":{\"x\":0.0,\"y\":1.0,\"z\":0.0,\"w\":0.0},\"cubeValue\":-1}";
    /// <summary>
    /// 3E+38 still fits a float, but its square overflows to infinity, so a plain normalisation
    /// would not give a unit rotation. The cube is expected to be kept.
    /// </summary>
    private const string HugeTurn = "{\"name\":\"Cube\",\"position\":{\"x\":1.5,\"y\":0.5,\"z\":2.0},\"rotation\":{\"x\":3E+38,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"cubeValue\":8}";
    /// <summary>
    /// This line and the next two each leave the board along one axis only, x, z and y in turn, so
    /// each limit is tested by itself.
    /// </summary>
    private const string OutsideWall = "{\"name\":\"Cube\",\"position\":{\"x\":-8.5,\"y\":0.5,\"z\":4.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"cubeValue\":4}";
    private const string PastFarWall = "{\"name\":\"Cube\",\"position\":{\"x\":0.5,\"y\":0.5,\"z\":40.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"cubeValue\":4}";
    private const string HighUp = "{\"name\":\"Cube\",\"position\":{\"x\":0.5,\"y\":9000.5,\"z\":4.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"cubeValue\":4}";

    // (lines, expected waiting state, expected value of a waiting numbered cube or 0, board cubes, text the log must hold or "" for none)
    public static TheoryData<string[], PlayerCubeController.PlayerCubeState, int, int, string> Crafted => new()
    {
        { new[] { Cube4 }, PlayerCubeController.PlayerCubeState.CUBE, 2, 1, "no player cube" },
        { new[] { Cube4, Player8, Player16 }, PlayerCubeController.PlayerCubeState.CUBE, 8, 1, "line 3 skipped" },
        { new[] { Cube4, Bomb, Player16 }, PlayerCubeController.PlayerCubeState.BOMB, 0, 1, "line 3 skipped" },
        { new[] { Cube4, Player8, BombFarOff }, PlayerCubeController.PlayerCubeState.BOMB, 0, 1, "" },
        { new[] { Cube4, HugeTurn, Player8 }, PlayerCubeController.PlayerCubeState.CUBE, 8, 2, "" },
        { new[] { Cube4, OutsideWall, Player8 }, PlayerCubeController.PlayerCubeState.CUBE, 8, 1, "line 2 skipped" },
        { new[] { PastFarWall, Cube4, Player8 }, PlayerCubeController.PlayerCubeState.CUBE, 8, 1, "line 1 skipped" },
        { new[] { Cube4, HighUp, Player8 }, PlayerCubeController.PlayerCubeState.CUBE, 8, 1, "line 2 skipped" },
    };

    /// <summary>
    /// The rows fix who may wait when several lines claim the place: the first numbered cube beats
    /// a later one, and a bomb beats a numbered cube whether it comes before or after it. The
    /// numbered cube that follows is logged as skipped, while one replaced by a later bomb is not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Crafted))]
    public void WhatIsLeftIsOneWaitingObjectOnAValidBoard(string[] lines, PlayerCubeController.PlayerCubeState state, int value, int boardCubes, string logged)
    {
        var text = string.Concat(lines.Select(l => l + "\n"));
        // A 2 for a player cube spawned in place of a missing one.
        using var g = Load(new UTF8Encoding(false).GetBytes(text), out var dir, draws: new[] { 0.1f, 0.1f });
        AssertPlayable(g, string.Join(" / ", lines));
        var pc = g.PlayerCube!.GetComponent<PlayerCubeController>()!;
        Assert.Equal(state, pc.playerCubeState);
        // A 0 in the table stands for a waiting bomb, whose value is not checked.
        if (value != 0) Assert.Equal(value, g.PlayerCube!.GetComponent<CubeController>()!.cubeValue);
        Assert.Equal(boardCubes, g.BoardCubes.Count);
        // With no text expected, no entry of any level may mention the snapshot file.
        if (logged.Length == 0) Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(DataManager.FileName));
        else Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(logged));
        // At least one line was readable in each row, so the file must not be set aside.
        Assert.False(File.Exists(Path.Combine(dir, Bad)));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ManyBadLinesAreCountedWithoutFloodingTheLog()
    {
        // The two good lines come last, so reading has to go on after the log has stopped naming
        // bad lines.
        var lines = Enumerable.Repeat("garbage", 500).Append(Cube4).Append(Player8);
        using var g = Load(new UTF8Encoding(false).GetBytes(string.Concat(lines.Select(l => l + "\n"))), out var dir);
        AssertPlayable(g, "500 bad lines");
        var notes = Log.Entries.Where(e => e.Message.Contains(DataManager.FileName)).Select(e => e.Message).ToList();
        // One note for each of the first SkipNotes bad lines, plus one that sums up: 500 bad and 2
        // good make the 502.
        Assert.Equal(DataManager.SkipNotes + 1, notes.Count);
        Assert.Contains(notes, m => m.Contains("2 of 502 lines restored, 500 skipped"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void MissingPlayerCubeIsSpawnedByTheUsualRulesAndSavedFromThen()
    {
        // A 2 for the spawned cube, a 4 queued after it.
        using var g = Load(new UTF8Encoding(false).GetBytes(Cube4 + "\n"), out var dir, draws: new[] { 0.1f, 0.9f });
        var spawned = g.PlayerCube!;
        Assert.True(MathUtil.Approximately(g.Cubes.playerCubeSpawn.position, spawned.transform.position));
        Assert.Equal(2, spawned.GetComponent<CubeController>()!.cubeValue);
        Assert.Equal(4, g.Cubes.tempNextCubeValue);
        // Quitting saves the waiting cube with its own 2, not with the queued 4.
        g.Host.Quit();
        // The next start finds the player cube in the file: the board is unstuck for good.
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, DataManager.FileName)), l => l.Contains("\"PlayerCube\"") && l.EndsWith("\"cubeValue\":2}"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// In the blocked case a folder already holds the name the file should get, so setting it aside
    /// cannot succeed. The game must still warn, lay a board and save over the damaged file.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnreadableFileIsSetAsideAndAFreshBoardLaid(bool setAsideBlocked)
    {
        var dir = Path.Combine(Path.GetTempPath(), "twofold-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Two lines, neither of which parses: control characters with plain text, then a record
        // cut inside its name.
        var garbage = "\u0000\u0001 disk full \n{\"name\":\"Cu"u8.ToArray();
        File.WriteAllBytes(Path.Combine(dir, DataManager.FileName), garbage);
        if (setAsideBlocked) Directory.CreateDirectory(Path.Combine(dir, Bad)); // the name is taken by a folder
        Log.Clear();
        using (var g = new TestGame(dataDir: dir))
        {
            g.Step();
            Assert.NotEmpty(g.BoardCubes);
            Assert.NotNull(g.PlayerCube);
            Assert.True(UIManager._instance!.movetoaimFlag);
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(Bad));
            // When blocked, that name is a folder and has no bytes to compare.
            if (!setAsideBlocked) Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(dir, Bad)));
            g.Host.Quit();
        }
        // The fresh board replaced the damaged file.
        Assert.All(File.ReadAllLines(Path.Combine(dir, DataManager.FileName)), l => Assert.NotNull(CubeInfo.Parse(l, out _)));
        Directory.Delete(dir, true);
    }
}
