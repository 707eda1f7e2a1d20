using System.Text;

namespace Twofold.Game.Tests;

/// <summary>
/// Replacing the snapshot file: what a save leaves must be exactly its own board, whatever an earlier save left
/// behind, and no scratch file stays to confuse the next start.
/// </summary>
public sealed class SnapshotReplaceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-replace-" + Guid.NewGuid().ToString("N"));
    private readonly string _path;

    public SnapshotReplaceTests()
    {
        Directory.CreateDirectory(_dir);
        _path = Path.Combine(_dir, DataManager.FileName);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private static string Board(int lines, char mark) =>
        string.Concat(Enumerable.Range(0, lines).Select(i => $"{{\"line\":{i},\"mark\":\"{new string(mark, 40)}\"}}\n"));

    private void Save(string text) => DataManager.WriteAtomically(_path, Encoding.UTF8.GetBytes(text), durable: false, status: null);

    public static TheoryData<int[]> Sequences => new()
    {
        new[] { 60, 3 },         // a board that shrank: nothing of the longer one may trail behind
        new[] { 3, 60 },         // one that grew
        new[] { 60, 3, 60, 1 },  // long and short boards in turn
        new[] { 5, 5, 5, 5 },
        new[] { 10, 0, 10 },     // an empty board
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void EachSaveLeavesExactlyItsOwnBoard(int[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            var text = Board(lines[i], (char)('a' + i));
            Save(text);
            Assert.Equal(text, File.ReadAllText(_path));
        }
        Assert.False(File.Exists(_path + ".tmp"));
    }

    [Theory]
    [InlineData(0)]    // a scratch file that was only just made
    [InlineData(50)]   // cut short after writing a longer board than the next one
    public void ASaveCutShortEarlierDoesNotSpoilTheNext(int leftoverLines)
    {
        Save(Board(30, 'a'));
        File.WriteAllText(_path + ".tmp", Board(leftoverLines, 'z'));

        var next = Board(4, 'b');
        Save(next);
        Assert.Equal(next, File.ReadAllText(_path));
        Assert.False(File.Exists(_path + ".tmp"));
    }

    [Fact]
    public void AShotAfterTheFirstSavesReadsBackWhole()
    {
        // The game's own path: shots save the board, a fresh start reads it back line for line.
        var dir = Path.Combine(_dir, "game");
        int saved;
        using (var g = new TestGame(dataDir: dir))
        {
            g.Step();
            for (int i = 0; i < 3; i++)
            {
                g.PlaceCube(8 << i, -1.1f + i * 1.1f, 2.5f);
                DataManager._instance!.SaveData();
            }
            // Fewer cubes than the save before.
            foreach (var o in g.BoardCubes.Take(2).ToList())
            {
                g.Cubes.cubeList.Remove(o);
                Engine.Component.Destroy(o);
            }
            g.Step();
            DataManager._instance!.SaveData();
            saved = g.Cubes.cubeList.Count;
        }
        var lines = File.ReadAllLines(Path.Combine(dir, DataManager.FileName));
        Assert.Equal(saved, lines.Length);
        Assert.All(lines, l => Assert.NotNull(CubeInfo.Parse(l, out _)));
    }
}
