using System.Text;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Writes and reads the board snapshot: one compact JSON record per line.</summary>
public sealed class DataManager : Component
{
    public const string FileName = "GameData.json";
    public const int BombMarker = -1;
    public const int HeartMarker = -2;
    /// <summary>Skipped lines named one by one in the log; the rest are only counted.</summary>
    public const int SkipNotes = 10;
    /// <summary>More cubes than fit on the board (about 5 by 11 by 8): records past these are skipped.</summary>
    public const int MaxCubes = 512;
    /// <summary>Far more than <see cref="MaxCubes"/> records take; the rest of a longer file is not read.</summary>
    public const int MaxFileBytes = 1 << 20;

    public static DataManager? _instance;

    private readonly StringBuilder _text = new(4096);
    private readonly List<CubeInfo> _records = new();
    private JsonRecordWriter? _writer;
    private byte[] _bytes = new byte[8192];
    // The file writer's own: the worker encodes a snapshot with these while the frame goes on.
    private readonly StringBuilder _workerText = new(4096);
    private JsonRecordWriter? _workerWriter;
    private byte[] _workerBytes = new byte[8192];
    // A save before the load (a quit while the scene is still starting) would write an empty board over the saved one.
    private bool _loaded;

    /// <summary>The snapshot's path; null when no data folder could be used and nothing is saved.</summary>
    public static string? FilePath => Application.persistentDataPath is { } dir ? Path.Combine(dir, FileName) : null;

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    protected override void OnApplicationQuit() => SaveData();

    public void SaveData()
    {
        var manager = CubeManager._instance;
        if (manager is null || !_loaded) return;
        var list = manager.cubeInfoList.cubeState;
        list.Clear();
        foreach (var o in manager.cubeList)
        {
            if (o.IsDestroyed) continue;
            var cc = o.GetComponent<CubeController>();
            list.Add(Record(list.Count, o.name, o.transform.position, o.transform.rotation, cc?.cubeValue ?? 0));
        }
        var waiting = gameObject.scene.Find(GameNames.PlayerCube);
        var pc = waiting?.GetComponent<PlayerCubeController>();
        if (waiting is not null && pc is not null && pc.playerCubeState != PlayerCubeController.PlayerCubeState.CUBE)
        {
            int marker = pc.playerCubeState == PlayerCubeController.PlayerCubeState.BOMB ? BombMarker : HeartMarker;
            list.Add(Record(list.Count, GameNames.PlayerCube, waiting.transform.position, waiting.transform.rotation, marker));
        }

        // The board first, then its counters, and those only when the board landed: a failed write leaves both
        // as they were, and a crash between the two leaves a score short by the last shot's merges at most,
        // never one that counts cubes twice.
        var files = GameHost.Current?.Files;
        if (FilePath is not { } path)
        {
            // Nothing is saved this session (the player was told): the store, in memory, still follows the board.
            manager.StoreCounters();
            return;
        }
        if (files is { InBackground: true } && !Application.isQuitting)
        {
            // The records and the counters that describe the board, as they are now: the worker writes them out,
            // and the counters are stored once the board landed.
            var records = new CubeInfo[list.Count];
            for (int i = 0; i < records.Length; i++) records[i] = new CubeInfo(list[i].name, list[i].position, list[i].rotation, list[i].cubeValue);
            var counters = manager.RunningCounters;
            var status = GameHost.Current?.Saves;
            files.Run(() =>
            {
                int n = Encode(records, _workerText, ref _workerWriter, ref _workerBytes);
                if (WriteAtomically(path, _workerBytes.AsSpan(0, n), durable: false, status)) files.Post(() => manager.StoreCounters(counters));
            });
            return;
        }
        // Writes still queued land first, and the counters they carried: the quit's snapshot is the last word.
        files?.Flush();
        files?.RunPosted();
        int length = Encode(list, _text, ref _writer, ref _bytes);
        if (WriteAtomically(path, _bytes.AsSpan(0, length), durable: Application.isQuitting, GameHost.Current?.Saves)) manager.StoreCounters();
    }

    /// <summary>The records as the file holds them, one JSON record a line in UTF-8, into <paramref name="bytes"/>; returns their length.</summary>
    private static int Encode(IReadOnlyList<CubeInfo> records, StringBuilder text, ref JsonRecordWriter? writer, ref byte[] bytes)
    {
        text.Clear();
        writer ??= new JsonRecordWriter(text);
        foreach (var info in records)
        {
            info.WriteJson(writer);
            text.Append('\n');
        }
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (bytes.Length < needed) bytes = new byte[Math.Max(needed, bytes.Length * 2)];
        int length = 0;
        foreach (var chunk in text.GetChunks()) length += Encoding.UTF8.GetBytes(chunk.Span, bytes.AsSpan(length));
        return length;
    }

    // The records are reused from save to save; the scratch list only ever holds them.
    private CubeInfo Record(int index, string objName, System.Numerics.Vector3 pos, System.Numerics.Quaternion rot, int value)
    {
        if (index == _records.Count) _records.Add(new CubeInfo(objName, pos, rot, value));
        else _records[index].Set(objName, pos, rot, value);
        return _records[index];
    }

    /// <summary>Replaces the file whole: a crash mid-write leaves the previous board intact. False when it failed.</summary>
    /// <remarks>
    /// The rename alone is what survives a crash of the game. The final save at quit is also flushed to the
    /// disk; shots skip that flush, which would cost milliseconds each.
    /// </remarks>
    internal static bool WriteAtomically(string path, ReadOnlySpan<byte> content, bool durable, SaveStatus? status)
    {
        try
        {
            SafeFile.Replace(path, content, durable, BeforeReplace);
            status?.Succeeded(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not save the board to {path}: {ex.Message}");
            status?.Failed(path, ex);
            return false;
        }
    }

    /// <summary>Tests interrupt a save between writing and replacing through this.</summary>
    internal static Action? BeforeReplace;

    public void LoadData()
    {
        var manager = CubeManager._instance;
        if (manager is null) return;
        _loaded = true;
        if (FilePath is not { } path)
        {
            LayFreshBoard(manager);
            return;
        }
        DamagedFile.RemoveLeftover(path + SafeFile.TemporarySuffix);
        string text = ReadText(path);

        if (text.Length == 0)
        {
            LayFreshBoard(manager);
            return;
        }

        var lines = text.Split('\n');
        int count = lines.Length;
        if (count > 0 && lines[^1].Length == 0) count--; // the last line's own line end
        int restored = 0, skipped = 0;
        var placed = new List<System.Numerics.Vector3>();
        for (int i = 0; i < count; i++)
        {
            var line = lines[i].TrimEnd('\r');
            // More cubes than a board can hold would each get a body: tens of thousands of them exhaust memory.
            string? problem = $"the board holds at most {MaxCubes} cubes";
            var info = restored < MaxCubes ? CubeInfo.Parse(line, out problem) : null;
            if (info is not null && !IsKnownValue(info, out var why)) { problem = why; info = null; }
            // A waiting bomb or heart comes back at the spawn place, so only a cube's own position matters.
            if (info is not null && info.cubeValue > 0 && !IsOnBoard(info.position)) { problem = $"position {info.position} is off the board"; info = null; }
            // Board cubes inside one another burst apart on the first step, through the walls at worst (a line copied
            // twice). The player cube gets no body, so it pushes nothing.
            bool body = info is not null && info.cubeValue > 0 && info.name != GameNames.PlayerCube;
            if (body && Overlaps(placed, info!.position)) { problem = $"a cube at {info.position} is inside another"; info = null; body = false; }
            // Only an item record replaces what waits; a second numbered player cube would be a second thing to shoot.
            if (info is not null && info.name == GameNames.PlayerCube && info.cubeValue > 0 && gameObject.scene.Find(GameNames.PlayerCube) is not null)
            {
                problem = "a second player cube";
                info = null;
            }
            if (info is null)
            {
                // A file of garbage would otherwise flood the log; the count below covers the rest.
                if (++skipped <= SkipNotes) Log.Warning($"{FileName} line {i + 1} skipped: {problem}");
                continue;
            }
            info.rotation = Unit(info.rotation);
            if (body) placed.Add(info.position);
            Restore(manager, info);
            restored++;
        }

        if (restored == 0)
        {
            SetAside(path, skipped);
            LayFreshBoard(manager);
            return;
        }
        if (skipped > 0) Log.Warning($"{FileName}: {restored} of {restored + skipped} lines restored, {skipped} skipped");
        if (gameObject.scene.Find(GameNames.PlayerCube) is null)
        {
            // Without this the board would be saved again with nothing to shoot, and every later start would be stuck.
            Log.Warning($"{FileName} held no player cube; a new one is made at the spawn point");
            SpawnPlayerCube(manager);
        }
        if (manager.tempNextCubeValue == 0) manager.tempNextCubeValue = manager.NextPlayerCubeValue();
    }

    /// <summary>
    /// The file's text, or "" when there is none or it cannot be read. Only the first <see cref="MaxFileBytes"/>
    /// are read: a board never needs more, and a huge file would otherwise be read into memory whole.
    /// </summary>
    private static string ReadText(string path)
    {
        try
        {
            if (!File.Exists(path)) return "";
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = stream.Length;
            var bytes = new byte[(int)Math.Min(length, MaxFileBytes)];
            stream.ReadExactly(bytes);
            if (length > MaxFileBytes) Log.Warning($"{FileName} is {length} bytes long; only its first {MaxFileBytes} are read");
            var text = Utf8Text.Decode(bytes, out bool valid);
            if (!valid) Log.Warning($"{FileName} holds bytes that are not UTF-8; they are read as \uFFFD");
            return text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} could not be read ({ex.Message}); starting a fresh board");
            return "";
        }
    }

    private static void LayFreshBoard(CubeManager manager)
    {
        if (UIManager._instance is { } ui) ui.movetoaimFlag = true;
        SpawnPlayerCube(manager);
        InitCube._instance?.CreateInitialCube();
    }

    private static void SpawnPlayerCube(CubeManager manager)
    {
        int first = manager.tempNextCubeValue != 0 ? manager.tempNextCubeValue : manager.NextPlayerCubeValue();
        int second = manager.NextPlayerCubeValue();
        manager.CreatePlayerCube(first, second);
    }

    /// <summary>A file with nothing readable is kept for a look later, and its name is freed for the fresh board.</summary>
    private static void SetAside(string path, int lines) =>
        DamagedFile.SetAside(path, $"{FileName} had no readable record in {lines} lines", "starting a fresh board");

    /// <summary>
    /// The rotation scaled to length 1 in double precision: a damaged record's huge components would overflow the
    /// single-precision length and normalise to nothing.
    /// </summary>
    private static System.Numerics.Quaternion Unit(System.Numerics.Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double length = Math.Sqrt(x * x + y * y + z * z + w * w);
        return new System.Numerics.Quaternion((float)(x / length), (float)(y / length), (float)(z / length), (float)(w / length));
    }

    /// <summary>Closer than half a cube's width to a cube already placed: two cubes on the board are never that close.</summary>
    private static bool Overlaps(List<System.Numerics.Vector3> placed, System.Numerics.Vector3 p)
    {
        foreach (var q in placed)
            if (System.Numerics.Vector3.DistanceSquared(p, q) < MinCubeDistance * MinCubeDistance) return true;
        return false;
    }

    private const float MinCubeDistance = 0.45f;

    /// <summary>Inside the walls and below their top: a cube restored elsewhere would fall forever or burst out of a wall.</summary>
    /// <remarks>
    /// A cube's centre is half a cube (0.45) from a wall or the floor it touches; one much closer sits inside it and
    /// is pushed out on the first step, through the wall as often as not. A little room is left for the contact's
    /// own overlap.
    /// </remarks>
    private static bool IsOnBoard(System.Numerics.Vector3 p) =>
        MathF.Abs(p.X) <= PlayScene.InnerHalfWidth - WallRoom && p.Z >= PlayScene.NearZ + WallRoom && p.Z <= PlayScene.FarZ - WallRoom
        && p.Y >= WallRoom && p.Y <= PlayScene.WallHeight;

    private const float WallRoom = 0.35f;

    private static bool IsKnownValue(CubeInfo info, out string? problem)
    {
        problem = null;
        int v = info.cubeValue;
        if (v is BombMarker or HeartMarker)
        {
            if (info.name == GameNames.PlayerCube) return true;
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
        if (info.name == GameNames.PlayerCube && info.cubeValue == HeartMarker) { manager.CreateHeart(); return; }
        if (info.name == GameNames.PlayerCube && info.cubeValue == BombMarker) { manager.CreateBomb(); return; }
        // The load has already scaled the rotation to length 1 (see Unit).
        if (info.name == GameNames.PlayerCube) manager.CreateWaitingCube(info.cubeValue, info.position, info.rotation);
        else manager.CreateBoardCube(info.cubeValue, info.position, info.rotation).name = GameNames.Cube;
    }
}
