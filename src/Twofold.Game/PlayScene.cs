using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The play scene's content: board, spawn point, templates, materials and the game's components.</summary>
public static class PlayScene
{
    public const string Name = "Play";

    // Board geometry: floor top at y = 0; inner walls leave room for the widest starting layout.
    public const float InnerHalfWidth = 2.75f;
    public const float NearZ = -5.0f;
    public const float FarZ = 6.5f;
    public const float WallHeight = 8f;
    public static readonly Vector3 SpawnPoint = new(0, 0.5f, -3.5f);
    /// <summary>
    /// The red stripe, where the dead-line zone ends. A continue clears the cubes at z ≤ −1.85; the stripe lies
    /// 0.75 nearer the player, more than half a turned cube's width (√½), so that every cube lying on the floor
    /// that can reach the zone, square or turned, is one a continue clears, and a continue never ends at once again.
    /// </summary>
    public const float DeadLineZ = GameManager.ContinueClearZ - 0.75f;
    /// <summary>Depth of the bomb-hint zone, on the board's side of the stripe: one cube's width.</summary>
    public const float HintDepth = 1f;

    private static readonly Color[] ValueColors =
    {
        new(0.96f, 0.42f, 0.38f), new(0.98f, 0.62f, 0.22f), new(0.97f, 0.80f, 0.20f), new(0.52f, 0.80f, 0.30f),
        new(0.18f, 0.72f, 0.58f), new(0.24f, 0.60f, 0.92f), new(0.40f, 0.42f, 0.92f), new(0.64f, 0.40f, 0.90f),
        new(0.90f, 0.40f, 0.76f), new(0.95f, 0.36f, 0.52f), new(0.86f, 0.22f, 0.26f), new(0.92f, 0.50f, 0.08f),
        new(0.78f, 0.68f, 0.10f), new(0.26f, 0.62f, 0.22f), new(0.08f, 0.55f, 0.60f), new(0.14f, 0.34f, 0.76f),
        new(0.38f, 0.20f, 0.62f), new(0.14f, 0.13f, 0.20f),
    };

    /// <summary>Registers the play scene with a host; <c>host.LoadScene(PlayScene.Name)</c> builds it.</summary>
    public static void Register(GameHost host)
    {
        Resources.AddAssembly(typeof(PlayScene).Assembly);
        host.RegisterScene(Name, Build);
    }

    /// <summary>
    /// The scene's looks and sounds, made once per run: the desktop keeps one face texture per material,
    /// and a sound's samples, a tenth of a second's work for all of them, are made once, when sound can
    /// play (see <see cref="Sounds"/>), so a scene reload reuses both.
    /// </summary>
    private sealed class Assets
    {
        public readonly Material[] CubeMaterials = BuildCubeMaterials();
        public readonly Sprite[] NumberSprites = BuildNumberSprites();
        public readonly Material Board = new("Board", new Color(0.90f, 0.86f, 0.80f));
        public readonly Material Wall = new("Wall", new Color(0.55f, 0.42f, 0.34f));
        public readonly Material Stripe = new("DeadLine", new Color(0.92f, 0.22f, 0.25f)) { Unlit = true };
        public readonly Material Bomb = new("Bomb", new Color(0.16f, 0.16f, 0.2f));
        public readonly Material Heart = new("Heart", new Color(0.95f, 0.25f, 0.4f));
        public readonly Material AimLine = new("AimLine", new Color(1f, 1f, 1f, 0.55f)) { Unlit = true };
        public readonly Material Trail = new("Trail", Color.Yellow) { Unlit = true };
        public readonly AudioClip[] Merges = Synth.MergeTones();
        public readonly AudioClip Hit = Synth.Hit();
        public readonly AudioClip[] Shots = Synth.Shots();
        public readonly AudioClip BombFired = Synth.BombFired(), BombExplode = Synth.BombExplode();
        public readonly AudioClip HeartFired = Synth.HeartFired(), HeartLanded = Synth.HeartLanded();
        public readonly AudioClip Music = Synth.Music();

        public AudioClip[] AllSounds() =>
            [Music, .. Merges, Hit, .. Shots, BombFired, BombExplode, HeartFired, HeartLanded];
    }

    private static readonly Lazy<Assets> Shared = new(() => new Assets());

    /// <summary>
    /// Every sound the scene plays, the music first. Declaring them costs nothing; a host with a sound
    /// device has them synthesised (in the background) before they are first played.
    /// </summary>
    public static IReadOnlyList<AudioClip> Sounds => Shared.Value.AllSounds();

    /// <summary>The 21 cube looks, the very objects every play scene of this run gives its cubes (the desktop draws their faces ahead).</summary>
    public static IReadOnlyList<Material> CubeLooks => Shared.Value.CubeMaterials;

    private static Material[] BuildCubeMaterials()
    {
        var m = new Material[21];
        for (int slot = 0; slot < 18; slot++)
        {
            int value = 1 << (slot + 1);
            m[slot] = new Material($"Cube{value}", ValueColors[slot])
            {
                Text = Util.Label(value),
                TextColor = slot == 17 ? new Color(1f, 0.84f, 0.3f) : Color.White,
            };
        }
        m[18] = new Material("Special101", new Color(1f, 0.86f, 0.45f)) { Icon = GameLooks.Cat };
        m[19] = new Material("Special102", new Color(0.55f, 0.86f, 0.55f)) { Icon = GameLooks.Frog };
        m[20] = new Material("Special103", new Color(0.62f, 0.82f, 1f)) { Icon = GameLooks.Chick };
        return m;
    }

    private static Sprite[] BuildNumberSprites()
    {
        var s = new Sprite[19];
        for (int e = 1; e <= 19; e++) s[e - 1] = new Sprite($"Num{1 << e}", "+" + Util.Label(1 << e), Color.White);
        return s;
    }

    private static void Slab(Scene scene, Transform board, string name, string tag, Vector3 center, Vector3 colliderSize, Material? look, Vector3? lookSize = null, Vector3? lookCenter = null)
    {
        var o = scene.CreateObject(name);
        o.tag = tag;
        o.transform.SetParent(board, false);
        o.transform.localPosition = center;
        var col = o.AddComponent<BoxCollider>();
        col.size = colliderSize;
        col.isStatic = true;
        if (look is null) return;
        if (lookCenter is { } lc) Look(scene, board, name + "Look", lc, lookSize ?? colliderSize, look);
        else AddLook(o, look, lookSize ?? colliderSize);
    }

    /// <summary>A drawn box without a collider, placed in <paramref name="board"/>'s space.</summary>
    private static GameObject Look(Scene scene, Transform board, string name, Vector3 center, Vector3 size, Material look)
    {
        var o = scene.CreateObject(name);
        o.transform.SetParent(board, false);
        o.transform.localPosition = center;
        AddLook(o, look, size);
        return o;
    }

    private static void AddLook(GameObject o, Material look, Vector3 size)
    {
        var r = o.AddComponent<Renderer>();
        r.mesh = Mesh.Slab;
        r.material = look;
        r.size = size;
    }

    private static Prefab CubeTemplate() => new(GameNames.Cube, o =>
    {
        o.tag = GameNames.CubeTag;
        o.AddComponent<Renderer>().mesh = Mesh.Cube;
        var col = o.AddComponent<BoxCollider>();
        col.ignoreScale = true;
        var grow = new AnimationCurve((0f, 0.3f), (0.18f, 1f));
        var anim = o.AddComponent<Animation>();
        anim.clip = new AnimationClip("Appear",
            (AnimatedProperty.LocalScaleX, grow), (AnimatedProperty.LocalScaleY, grow), (AnimatedProperty.LocalScaleZ, grow));
        AddLineSpawn(o, new Vector3(0, -0.48f, 0));
    });

    private static void AddLineSpawn(GameObject o, Vector3 local)
    {
        var p = o.scene.CreateObject(GameNames.LineSpawn);
        p.transform.SetParent(o.transform, false);
        p.transform.localPosition = local;
    }

    private static Prefab ItemTemplate(string name, Mesh mesh, Material look, Vector3 lineSpawnLocal) => new(name, o =>
    {
        var r = o.AddComponent<Renderer>();
        r.mesh = mesh;
        r.material = look;
        var col = o.AddComponent<BoxCollider>();
        col.size = new Vector3(0.9f, 0.9f, 0.9f);
        AddLineSpawn(o, lineSpawnLocal);
    });

    private static Prefab Burst(string name, int count, float speed, float life, float size, float upward, params Color[] colors) => new(name, o =>
    {
        var p = o.AddComponent<ParticleBurst>();
        p.count = count;
        p.speed = speed;
        p.lifetime = life;
        p.particleSize = size;
        p.upward = upward;
        p.colors = colors;
    });

    private static void Build(Scene scene)
    {
        var a = Shared.Value;
        var boardLook = a.Board;
        var wallLook = a.Wall;
        var stripe = a.Stripe;
        float w = InnerHalfWidth, length = FarZ - NearZ, midZ = (FarZ + NearZ) / 2f;

        // The board at the origin: what a restart slides away toward the player, colliders and all (the cubes go with it).
        var board = scene.CreateObject("Board");
        board.tag = GameNames.PlaceTag;
        var rim = new Vector3(0.5f, 0.6f, length + 1f);
        Slab(scene, board.transform, "Floor", GameNames.GroundTag, new Vector3(0, -0.25f, midZ), new Vector3(2 * w + 1f, 0.5f, length + 1f), boardLook);
        // Walls are tall glass for physics; only a low rim is drawn.
        Slab(scene, board.transform, "WallLeft", GameNames.WallTag, new Vector3(-w - 0.25f, WallHeight / 2f, midZ), new Vector3(0.5f, WallHeight, length + 1f), wallLook, rim, new Vector3(-w - 0.25f, 0.3f, midZ));
        Slab(scene, board.transform, "WallRight", GameNames.WallTag, new Vector3(w + 0.25f, WallHeight / 2f, midZ), new Vector3(0.5f, WallHeight, length + 1f), wallLook, rim, new Vector3(w + 0.25f, 0.3f, midZ));
        Slab(scene, board.transform, "WallFar", GameNames.WallTag, new Vector3(0, WallHeight / 2f, FarZ + 0.25f), new Vector3(2 * w + 1f, WallHeight, 0.5f), wallLook, new Vector3(2 * w + 1f, 0.6f, 0.5f), new Vector3(0, 0.3f, FarZ + 0.25f));
        Slab(scene, board.transform, "WallNear", GameNames.WallTag, new Vector3(0, WallHeight / 2f, NearZ - 0.25f), new Vector3(2 * w + 1f, WallHeight, 0.5f), wallLook, new Vector3(2 * w + 1f, 0.3f, 0.5f), new Vector3(0, 0.15f, NearZ - 0.25f));
        // A lid of the same glass: a fast shot glancing off a tilted cube can throw it higher than the walls, and a
        // cube that leaves the board falls for ever, out of reach of the dead line and of every merge.
        Slab(scene, board.transform, "Lid", GameNames.WallTag, new Vector3(0, WallHeight + 0.25f, midZ), new Vector3(2 * w + 1f, 0.5f, length + 1f), null);
        Look(scene, board.transform, "DeadLineStripe", new Vector3(0, 0.012f, DeadLineZ), new Vector3(2 * w, 0.02f, 0.12f), stripe);

        // The fresh board a restart slides in: the same looks, no colliders, beyond the view's top edge. Its looks
        // stay hidden until a restart shows them, so that no frame pays for drawing a board nobody sees.
        var fresh = scene.CreateObject("FreshBoard");
        fresh.tag = GameNames.Place2Tag;
        fresh.transform.localPosition = new Vector3(0, 0, GameManager.SlideDistance);
        foreach (var part in board.transform.children)
            if (part.gameObject.GetComponent<Renderer>() is { } r && r.material is { } m)
                Look(scene, fresh.transform, "Fresh" + part.name, part.localPosition, r.size, m);
        foreach (var part in fresh.transform.children) part.gameObject.SetActive(false);

        // The dead-line zone: a trigger over the near strip of the board, its far edge at the stripe.
        var dead = scene.CreateObject("DeadLine");
        dead.transform.position = new Vector3(0, 1f, DeadLineZ - 0.3f);
        var zone = dead.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        zone.size = new Vector3(2 * w, 2f, 0.6f);

        // The hint zone: a cube's width before the stripe, so a cube close to the line is noticed while the
        // starting layouts, whose nearest cubes rest further up the board, are not.
        var hint = scene.CreateObject("HintZone");
        hint.transform.position = new Vector3(0, 1f, DeadLineZ + HintDepth / 2f);
        var hintZone = hint.AddComponent<BoxCollider>();
        hintZone.isTrigger = true;
        hintZone.size = new Vector3(2 * w, 2f, HintDepth);

        var spawn = scene.CreateObject("PlayerCubeSpawn");
        spawn.transform.position = SpawnPoint;
        var container = scene.CreateObject("CubeContainer");

        // Each scene gets its own arrays; the looks inside are shared.
        var materials = (Material[])a.CubeMaterials.Clone();
        var cubeTemplate = CubeTemplate();
        var managers = scene.CreateObject("Managers");

        // The registry first, so its counters are read before the game start draws values.
        var cm = managers.AddComponent<CubeManager>();
        cm.prefabCube = cubeTemplate;
        cm.prefabBomb = ItemTemplate("Bomb", GameLooks.Bomb, a.Bomb, new Vector3(0, -0.43f, 0));
        // The heart stands up when turned -90° about x; its local -z then points down.
        cm.prefabHeart = ItemTemplate("Heart", GameLooks.Heart, a.Heart, new Vector3(0, 0, -0.73f));
        cm.cubeEffect = Burst("MergeBurst", 28, 5f, 0.7f, 0.16f, 0.6f, new Color(1f, 0.95f, 0.6f), new Color(1f, 1f, 1f), new Color(0.6f, 0.85f, 1f));
        cm.bombEffect = Burst("BombBlast", 48, 8f, 0.9f, 0.22f, 0.3f, new Color(1f, 0.55f, 0.1f), new Color(1f, 0.85f, 0.3f), new Color(0.35f, 0.32f, 0.3f));
        cm.heartEffect = Burst("HeartBurst", 30, 4f, 0.9f, 0.16f, 0.8f, new Color(1f, 0.35f, 0.55f), new Color(1f, 0.7f, 0.8f));
        cm.heartEffect_2 = Burst("HeartSparkle", 16, 2.5f, 1.1f, 0.12f, 1.2f, new Color(1f, 0.9f, 0.95f), new Color(1f, 0.5f, 0.7f));
        cm.cubeNumSprite = new Prefab("CubeNum", o => o.AddComponent<SpriteRenderer>().size = 1.2f);
        cm.playerCubeSpawn = spawn.transform;
        cm.cubeContainer = container.transform;
        cm.cubeMaterials = materials;
        cm.lineMaterial = a.AimLine;
        cm.trailMaterial = a.Trail;
        cm.cubeNumSprites = (Sprite[])a.NumberSprites.Clone();

        var init = managers.AddComponent<InitCube>();
        init.prefabCube = cubeTemplate;

        var ui = managers.AddComponent<UIManager>();
        PlaySceneUi.Build(scene, ui);
        managers.AddComponent<BoardController>().cubeRoot = container.transform;
        managers.AddComponent<ScoreManager>();
        dead.AddComponent<DeadLine>();
        var prompt = hint.AddComponent<Prompt>();
        prompt.bombButton = ui.bombBtn?.gameObject;

        var audioObj = scene.CreateObject("Audio");
        var am = audioObj.AddComponent<AudioManager>();
        am.risingCombo = (AudioClip[])a.Merges.Clone();
        am.boxHit = new[] { a.Hit };
        am.boxShoot = (AudioClip[])a.Shots.Clone();
        am.bombSound = new[] { a.BombFired, a.BombExplode };
        am.heartSound = new[] { a.HeartFired, a.HeartLanded };
        am.music = CreateSource(scene, "Music", a.Music, loop: true, volume: MusicVolume);
        am.sound1 = CreateSource(scene, "Sound1", null, loop: false, volume: EffectsVolume);
        am.sound2 = CreateSource(scene, "Sound2", null, loop: false, volume: KnockVolume);

        managers.AddComponent<DataManager>();
        managers.AddComponent<GameManager>();

        // The nine ad-unit identifiers are the scene's; the host supplies them before loading.
        scene.CreateObject("Ads").AddComponent<GoogleAdMobController>();
    }

    /// <summary>The sources' volumes: the music, the event effects and the knocks (the sound check measures clips at these).</summary>
    public const float MusicVolume = 0.45f, EffectsVolume = 0.9f, KnockVolume = 0.7f;

    private static AudioSource CreateSource(Scene scene, string name, AudioClip? clip, bool loop, float volume)
    {
        var o = scene.CreateObject(name);
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.volume = volume;
        return s;
    }
}
