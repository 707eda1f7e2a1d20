using System.Text;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Writes and reads the board snapshot: one compact JSON record per line.</summary>
public sealed class DataManager : Component
{
    public const string FileName = "GameData.json";
    public const int BombMarker = -1;
    public const int HeartMarker = -2;

    public static DataManager? _instance;

    private readonly StringBuilder _text = new(4096);
    private readonly List<CubeInfo> _records = new();
    private JsonRecordWriter? _writer;
    private byte[] _bytes = new byte[8192];

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    protected override void OnApplicationQuit() => SaveData();

    public void SaveData()
    {
        var manager = CubeManager._instance;
        if (manager is null) return;
        var list = manager.cubeInfoList.cubeState;
        list.Clear();
        foreach (var o in manager.cubeList)
        {
            if (o.IsDestroyed) continue;
            var cc = o.GetComponent<CubeController>();
            list.Add(Record(list.Count, o.name, o.transform.position, o.transform.rotation, cc?.cubeValue ?? 0));
        }
        var waiting = gameObject.scene.Find("PlayerCube");
        var pc = waiting?.GetComponent<PlayerCubeController>();
        if (waiting is not null && pc is not null && pc.playerCubeState != PlayerCubeController.PlayerCubeState.CUBE)
        {
            int marker = pc.playerCubeState == PlayerCubeController.PlayerCubeState.BOMB ? BombMarker : HeartMarker;
            list.Add(Record(list.Count, "PlayerCube", waiting.transform.position, waiting.transform.rotation, marker));
        }

        _text.Clear();
        _writer ??= new JsonRecordWriter(_text);
        foreach (var info in list)
        {
            info.WriteJson(_writer);
            _text.Append('\n');
        }
        int needed = Encoding.UTF8.GetMaxByteCount(_text.Length);
        if (_bytes.Length < needed) _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        int length = 0;
        foreach (var chunk in _text.GetChunks()) length += Encoding.UTF8.GetBytes(chunk.Span, _bytes.AsSpan(length));
        WriteAtomically(FilePath, _bytes.AsSpan(0, length), durable: Application.isQuitting);
    }

    // The records are reused from save to save; the scratch list only ever holds them.
    private CubeInfo Record(int index, string objName, System.Numerics.Vector3 pos, System.Numerics.Quaternion rot, int value)
    {
        if (index == _records.Count) _records.Add(new CubeInfo(objName, pos, rot, value));
        else _records[index].Set(objName, pos, rot, value);
        return _records[index];
    }

    /// <summary>Replaces the file whole: a crash mid-write leaves the previous board intact.</summary>
    /// <remarks>
    /// The rename alone is what survives a crash of the game. The final save at quit is also flushed to the
    /// disk; shots skip that flush, which would cost milliseconds each.
    /// The replaced file is not deleted: kept under a second name while the new one takes its place, it
    /// becomes the next save's scratch file and is written over in place. Freeing a file's disk blocks is
    /// what a save costs most (0.2–0.3 ms of its 0.3 on a disk that discards freed blocks), and this way
    /// no save frees any. Where a file cannot have a second name, the old one is simply replaced.
    /// </remarks>
    internal static void WriteAtomically(string path, ReadOnlySpan<byte> content, bool durable)
    {
        var tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
            using (var handle = File.OpenHandle(tmp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, content, 0);
                RandomAccess.SetLength(handle, content.Length);
                if (durable) RandomAccess.FlushToDisk(handle);
            }
            BeforeReplace?.Invoke();
            var kept = path + ".old";
            File.Delete(kept); // left by a save cut short between its two renames; nothing when there is none
            // No second name for a file not there yet (the first save) or not a file.
            bool keeping = HardLink.TryCreate(path, kept);
            File.Move(tmp, path, overwrite: true);
            if (keeping) File.Move(kept, tmp, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not save the board to {path}: {ex.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Tests interrupt a save between writing and replacing through this.</summary>
    internal static Action? BeforeReplace;

    public void LoadData()
    {
        var manager = CubeManager._instance;
        if (manager is null) return;
        string text;
        try { text = File.Exists(FilePath) ? File.ReadAllText(FilePath, Encoding.UTF8) : ""; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { text = ""; }

        if (text.Length == 0)
        {
            if (UIManager._instance is { } ui) ui.movetoaimFlag = true;
            int first = manager.tempNextCubeValue != 0 ? manager.tempNextCubeValue : manager.NextPlayerCubeValue();
            int second = manager.NextPlayerCubeValue();
            manager.CreatePlayerCube(first, second);
            InitCube._instance?.CreateInitialCube();
            return;
        }

        var lines = text.Split('\n');
        int count = lines.Length;
        if (count > 0 && lines[^1].Length == 0) count--; // the last line's own line end
        for (int i = 0; i < count; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var info = CubeInfo.Parse(line, out var problem);
            if (info is not null && !IsKnownValue(info, out var why)) { problem = why; info = null; }
            if (info is null)
            {
                Log.Warning($"{FileName} line {i + 1} skipped: {problem}");
                continue;
            }
            Restore(manager, info);
        }
        if (manager.tempNextCubeValue == 0) manager.tempNextCubeValue = manager.NextPlayerCubeValue();
    }

    private static bool IsKnownValue(CubeInfo info, out string? problem)
    {
        problem = null;
        int v = info.cubeValue;
        if (v is BombMarker or HeartMarker)
        {
            if (info.name == "PlayerCube") return true;
            problem = $"item marker {v} on a cube named {info.name}";
            return false;
        }
        if (Util.IsSpecial(v)) return true;
        if (v >= 2 && v <= CubeManager.TopValue && (v & (v - 1)) == 0) return true;
        problem = $"unknown cube value {v}";
        return false;
    }

    private static void Restore(CubeManager manager, CubeInfo info)
    {
        if (info.name == "PlayerCube" && info.cubeValue == HeartMarker) { manager.CreateHeart(); return; }
        if (info.name == "PlayerCube" && info.cubeValue == BombMarker) { manager.CreateBomb(); return; }
        var rotation = System.Numerics.Quaternion.Normalize(info.rotation);
        if (info.name == "PlayerCube") manager.CreateWaitingCube(info.cubeValue, info.position, rotation);
        else manager.CreateBoardCube(info.cubeValue, info.position, rotation).name = "Cube";
    }
}
