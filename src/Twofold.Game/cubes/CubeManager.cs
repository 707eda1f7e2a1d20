using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The cube registry: the board's cubes, their looks, the game's counters and the spawners.</summary>
public sealed class CubeManager : Component
{
    public const int TopValue = 524288;
    public const float LabelHeight = 3f;
    public const float LabelSeconds = 2f;

    public static CubeManager? _instance;

    public List<GameObject> cubeList = new();
    public CubeInfoList cubeInfoList = null!;
    public Prefab prefabCube = null!;
    public Prefab prefabBomb = null!;
    public Prefab prefabHeart = null!;
    public Prefab? cubeEffect;
    public Prefab? bombEffect;
    public Prefab? heartEffect;
    public Prefab? heartEffect_2;
    public Prefab cubeNumSprite = null!;
    public Transform playerCubeSpawn = null!;
    public Transform cubeContainer = null!;
    public Material[] cubeMaterials = Array.Empty<Material>();
    public Material? lineMaterial;
    public Material? trailMaterial;
    public Sprite[] cubeNumSprites = Array.Empty<Sprite>();
    public int largestCubeNum;
    public int cubeScore;
    public int fireNum;
    public int tempNextCubeValue;
    public int tempCubeValue;
    private int heartNum;
    private int bombNum;
    private int lightNum;
    public int[] cubeNumbers = Array.Empty<int>();
    public float cubeRisingTime = 0.5f;
    public float cubeFireSpeed = 1100f;
    // Until the stored counters are read, the fields hold zeros that must never be written over them.
    private bool countersRead;

    private int _bestToBeat;

    /// <summary>
    /// The best score this game has to beat: the stored one when its counters were read, raised at each game over.
    /// The stored best itself rises in the frame it is beaten, so by the game over it no longer tells.
    /// </summary>
    internal int BestToBeat => countersRead ? _bestToBeat : PlayerPrefs.GetInt(BestScoreKey, 0);

    /// <summary>The game was lost at <paramref name="score"/>: continued, it has to beat that.</summary>
    internal void LostAt(int score) => _bestToBeat = Math.Max(BestToBeat, score);

    public int HeartItemNum
    {
        get => heartNum;
        set { heartNum = value; PlayerPrefs.SetInt("heartNum", value); }
    }

    public int BombItemNum
    {
        get => bombNum;
        set { bombNum = value; PlayerPrefs.SetInt("bombNum", value); }
    }

    public int LightItemNum
    {
        get => lightNum;
        set { lightNum = value; PlayerPrefs.SetInt("lightNum", value); }
    }

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
        cubeNumbers = new[] { 2, 4, 8, 16, 32, 64, 101, 102, 103 };
        cubeInfoList = new CubeInfoList();
        // Whoever writes the store (a second game on the folder, a stale copy), a best never goes down.
        PlayerPrefs.KeepHighest(BestScoreKey, TopCubeKey);
    }

    protected override void Start() => ReadCounters();

    /// <summary>A best is stored in the frame it is beaten, not only at quit: a killed game keeps it.</summary>
    protected override void Update() => PersistCounters();

    /// <summary>The six counters, all or none: one failed read gives zeros for every one.</summary>
    internal void ReadCounters()
    {
        countersRead = true;
        try
        {
            int largest = PlayerPrefs.GetInt("largestCubeNum", 0);
            int score = PlayerPrefs.GetInt("cubeScore", 0);
            int bombs = PlayerPrefs.GetInt("bombNum", 0);
            int hearts = PlayerPrefs.GetInt("heartNum", 0);
            int lights = PlayerPrefs.GetInt("lightNum", 0);
            int fired = PlayerPrefs.GetInt("fireNum", 0);
            largestCubeNum = NotNegative("largestCubeNum", largest);
            cubeScore = NotNegative("cubeScore", score);
            bombNum = NotNegative("bombNum", bombs);
            heartNum = NotNegative("heartNum", hearts);
            lightNum = NotNegative("lightNum", lights);
            fireNum = NotNegative("fireNum", fired);
            _bestToBeat = PlayerPrefs.GetInt(BestScoreKey, 0);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            largestCubeNum = cubeScore = bombNum = heartNum = lightNum = fireNum = 0;
        }
    }

    /// <summary>A count below zero, which only a damaged store holds, reads as 0: stocks and scores are never negative.</summary>
    private static int NotNegative(string key, int value)
    {
        if (value >= 0) return value;
        Log.Warning($"stored {key} is {value}; read as 0");
        return 0;
    }

    public Material getCubeMaterial(int value) => MaterialFor(cubeMaterials, value);

    /// <summary>The look of a cube of <paramref name="value"/> among the 21 cube looks (the top values share the last numbered one).</summary>
    public static Material MaterialFor(IReadOnlyList<Material> looks, int value)
    {
        switch (value)
        {
            case 101: return looks[18];
            case 102: return looks[19];
            case 103: return looks[20];
        }
        int e = Util.getExponent(value);
        return looks[Math.Min(e - 1, 17)];
    }

    public void CreatePlayerCube(int value1, int value2)
    {
        var spawn = playerCubeSpawn.position;
        foreach (var o in cubeList)
        {
            if (o.name == GameNames.PlayerCube && !o.IsDestroyed && MathUtil.Approximately(o.transform.position, spawn))
            {
                Log.Error("PlayerCube already exists!");
                return;
            }
        }
        CreateWaitingCube(value1, spawn, MathUtil.Euler(0, 180, 0));
        tempNextCubeValue = value2;
    }

    /// <summary>
    /// The one way a numbered player cube is set up, fresh or restored: "PlayerCube" under the container, aimable,
    /// in <c>cubeList</c>. It gets no body; firing adds one.
    /// </summary>
    public GameObject CreateWaitingCube(int value, Vector3 position, Quaternion rotation)
    {
        var cube = MakeCube(prefabCube, position, rotation, cubeContainer);
        cube.name = GameNames.PlayerCube;
        var pc = cube.AddComponent<PlayerCubeController>();
        pc.fireSpeed = cubeFireSpeed;
        pc.playerCubeState = PlayerCubeController.PlayerCubeState.CUBE;
        cube.AddComponent<CubeController>().cubeValue = value;
        SetMaterial(cube, getCubeMaterial(value));
        cube.AddComponent<LineRenderer>();
        cubeList.Add(cube);
        return cube;
    }

    /// <summary>
    /// The one way a numbered board cube is made: a copy of the cube template under the container, keeping the
    /// copy's name "Cube(Clone)", completed by <see cref="CompleteBoardCube"/>. With <paramref name="appear"/> false
    /// it stands at full size at once instead of growing in.
    /// </summary>
    public GameObject CreateBoardCube(int value, Vector3 position, Quaternion rotation, bool appear = true) =>
        CompleteBoardCube(MakeCube(prefabCube, position, rotation, cubeContainer, appear), value);

    /// <summary>
    /// The first half of a board cube: the bare copy of a cube template, not yet numbered, bodied or listed.
    /// The starting layouts make a whole layout this way before completing any of it.
    /// </summary>
    public GameObject MakeCube(Prefab template, Vector3 position, Quaternion rotation, Transform? parent, bool appear = true)
    {
        var cube = gameObject.scene.Instantiate(template, position, rotation, parent);
        if (!appear && cube.GetComponent<Animation>() is { } grow)
        {
            // Removal waits for the end of the frame; a copy made between frames would start growing before that.
            grow.playAutomatically = false;
            Destroy(grow);
        }
        return cube;
    }

    /// <summary>
    /// The second half: a body of the board's cube mass, the value, its look (<paramref name="look"/> when the
    /// caller names one) and a place at the end of <c>cubeList</c>.
    /// </summary>
    public GameObject CompleteBoardCube(GameObject cube, int value, Material? look = null)
    {
        cube.AddComponent<Rigidbody>().mass = InitCube._instance?.cubeMass ?? 1f;
        cube.AddComponent<CubeController>().cubeValue = value;
        SetMaterial(cube, look ?? getCubeMaterial(value));
        cubeList.Add(cube);
        return cube;
    }

    public void CreateBomb() => CreateItem(prefabBomb, new Vector3(0, 0, 0.5f), MathUtil.Euler(0, 180, 0), PlayerCubeController.PlayerCubeState.BOMB);

    public void CreateHeart() => CreateItem(prefabHeart, new Vector3(0, 0.25f, 0.5f), MathUtil.Euler(-90, 0, 0), PlayerCubeController.PlayerCubeState.HEART);

    private void CreateItem(Prefab template, Vector3 offset, Quaternion rotation, PlayerCubeController.PlayerCubeState state)
    {
        var waiting = gameObject.scene.Find(GameNames.PlayerCube);
        if (waiting is not null)
        {
            cubeList.Remove(waiting);
            Destroy(waiting);
            // Destruction completes at the end of the frame; the name must not shadow the new item meanwhile.
            waiting.name = GameNames.PlayerCube + "(replaced)";
        }
        var item = Instantiate(template, playerCubeSpawn.position + offset, rotation, cubeContainer);
        var pc = item.AddComponent<PlayerCubeController>();
        pc.playerCubeState = state;
        pc.fireSpeed = cubeFireSpeed;
        item.name = GameNames.PlayerCube;
        item.AddComponent<LineRenderer>();
        if (UIManager._instance is { } ui) ui.isLocked = true;
    }

    /// <summary>The next player cube's value: one draw in [0, 1] against the tier chosen by the shot count.</summary>
    public int NextPlayerCubeValue()
    {
        float r = Engine.Random.value;
        tempCubeValue = ValueFor(fireNum, r, cubeNumbers);
        return tempCubeValue;
    }

    private static readonly (float bound, int index)[][] Tiers =
    {
        new[] { (0.7f, 0) },
        new[] { (0.2f, 0), (0.7f, 1), (0.9f, 2) },
        new[] { (0.1f, 0), (0.12f, 6), (0.14f, 7), (0.16f, 8), (0.5f, 1), (0.7f, 2), (0.9f, 3) },
        new[] { (0.1f, 0), (0.3f, 1), (0.5f, 2), (0.52f, 6), (0.54f, 7), (0.56f, 8), (0.75f, 3), (0.9f, 4) },
        new[] { (0.1f, 0), (0.2f, 1), (0.4f, 2), (0.42f, 6), (0.44f, 7), (0.46f, 8), (0.7f, 3), (0.9f, 4) },
    };

    private static readonly int[] LastIndex = { 1, 3, 4, 5, 5 };

    internal static int ValueFor(int shots, float r, int[] table)
    {
        int tier = shots <= 20 ? 0 : shots <= 50 ? 1 : shots <= 70 ? 2 : shots <= 150 ? 3 : 4;
        foreach (var (bound, index) in Tiers[tier])
            if (r <= bound) return table[index];
        return table[LastIndex[tier]];
    }

    public void CreateRisingCube(GameObject one, GameObject another)
    {
        var rbOne = one.GetComponent<Rigidbody>();
        var rbAnother = another.GetComponent<Rigidbody>();
        if (rbOne is null || rbAnother is null) return;
        rbOne.isKinematic = true;
        rbAnother.isKinematic = true;
        int value = 2 * (one.GetComponent<CubeController>()?.cubeValue ?? 0);
        if (value > largestCubeNum) largestCubeNum = value;
        var chosen = rbOne.velocity.Length() >= rbAnother.velocity.Length() ? one : another;
        var p = chosen.transform.position;
        var q = chosen.transform.rotation;
        cubeList.Remove(one);
        cubeList.Remove(another);
        Destroy(one);
        Destroy(another);
        SpawnEffect(cubeEffect, p);
        var ui = UIManager._instance;
        if (ui is { soundFlag: 1 }) AudioManager._instance?.RisingCubeAudio(value);
        ShowValueLabel(value, p);
        if (ui is { vibFlag: 1 }) Vibration.Vibrate(30);

        var cube = CreateBoardCube(value, p, q, appear: false);
        var cc = cube.GetComponent<CubeController>()!;
        var body = cube.GetComponent<Rigidbody>()!;
        cc.risingTime = cubeRisingTime;

        var twin = FindTwin(cube, value);
        var launch = new Vector3(0, 7, 0);
        if (twin is not null)
        {
            float t = MathF.Sqrt(MathF.Abs(2f * 7f / gameObject.scene.Physics.gravity.Y));
            var delta = twin.transform.position - cube.transform.position;
            launch += new Vector3(delta.X / (2 * t), 0, delta.Z / (2 * t));
        }
        else
        {
            float z = cube.transform.position.Z;
            float a = z >= 4.5f ? 0.5f : z >= 4.0f ? 1.0f : z >= 3.5f ? 1.5f : 2.5f;
            launch += new Vector3(0, 0, a);
        }
        body.AddForce(launch, ForceMode.Impulse);
        cubeScore += value;
        if (value >= ScoreManager.FirstMilestone) ScoreManager._instance?.RewardCheck(value);
    }

    private GameObject? FindTwin(GameObject cube, int value)
    {
        var origin = cube.transform.position;
        GameObject? best = null;
        float bestDist = float.PositiveInfinity;
        foreach (var o in cubeList)
        {
            if (o == cube || o.IsDestroyed || o.name == GameNames.PlayerCube) continue;
            var cc = o.GetComponent<CubeController>();
            if (cc is null || cc.cubeValue != value) continue;
            var pos = o.transform.position;
            if (pos.Z < origin.Z) continue;
            float d = Vector3.Distance(pos, origin);
            if (d < bestDist)
            {
                bestDist = d;
                best = o;
            }
        }
        return best;
    }

    /// <summary>The floating value label: the number 3 units above, gone after 2 s.</summary>
    public void ShowValueLabel(int value, Vector3 at)
    {
        int e = Util.getExponent(value);
        if (e < 1 || e - 1 >= cubeNumSprites.Length) return;
        var label = Instantiate(cubeNumSprite, at + new Vector3(0, LabelHeight, 0), Quaternion.Identity);
        if (label.GetComponent<SpriteRenderer>() is { } sr) sr.sprite = cubeNumSprites[e - 1];
        Destroy(label, LabelSeconds);
    }

    public void SpawnEffect(Prefab? effect, Vector3 at)
    {
        if (effect is null) return;
        Instantiate(effect, at, Quaternion.Identity);
    }

    internal static void SetMaterial(GameObject o, Material m)
    {
        if (o.GetComponent<Renderer>() is { } r) r.material = m;
    }

    protected override void OnApplicationQuit() => PersistCounters();

    public const string BestScoreKey = "BestScore", TopCubeKey = "TopCube";

    /// <summary>
    /// The bests, when this game beat them: every frame, at game over, restart and quit. The running counters are
    /// stored by the snapshots, with the board, so a board that could not be written keeps the counters that
    /// describe the board still on disk; a best may run ahead of them, as it only ever rises.
    /// </summary>
    internal void PersistCounters()
    {
        if (!countersRead) return;
        bool top = PlayerPrefs.GetInt(TopCubeKey, 2) < largestCubeNum, best = PlayerPrefs.GetInt(BestScoreKey, 2) < cubeScore;
        if (top && best) PlayerPrefs.SetInts((TopCubeKey, largestCubeNum), (BestScoreKey, cubeScore));
        else if (top) PlayerPrefs.SetInt(TopCubeKey, largestCubeNum);
        else if (best) PlayerPrefs.SetInt(BestScoreKey, cubeScore);
    }

    /// <summary>
    /// The running counters, in one write of the store and only when one changed. Stored with every snapshot
    /// as well as at quit, so a crash leaves a score that counts exactly the cubes of the saved board.
    /// </summary>
    internal void StoreCounters() => StoreCounters(RunningCounters);

    /// <summary>The running counters as they are now: largest cube, score, shots.</summary>
    internal (int largest, int score, int shots) RunningCounters => (largestCubeNum, cubeScore, fireNum);

    /// <summary>Counters taken with a snapshot, stored once the snapshot landed.</summary>
    internal void StoreCounters((int largest, int score, int shots) c)
    {
        if (!countersRead) return;
        PlayerPrefs.SetInts(("largestCubeNum", c.largest), ("cubeScore", c.score), ("fireNum", c.shots));
        // Unchanged counters write nothing; a store write that failed earlier is tried again with each snapshot.
        PlayerPrefs.Save();
    }
}
