using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>The real play scene on the headless host, with its own temporary data directory.</summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestGame(int seed = 1, string? dataDir = null, bool load = true, Action<PreferenceStore>? prefs = null, float[]? draws = null, bool backgroundWrites = false)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "twofold-test-" + Guid.NewGuid().ToString("N"));
        OwnsDir = dataDir is null;
        Host = new GameHost(new HostOptions
        {
            DataDirectory = DataDir, Seed = seed, Clock = () => new DateTime(2026, 12, 23, 12, 0, 0), WriteFilesInBackground = backgroundWrites,
        });
        prefs?.Invoke(Host.Prefs);
        PlayScene.Register(Host);
        if (draws is not null) foreach (var d in draws) Engine.Random.Scripted.Enqueue(d);
        if (load) Host.LoadScene(PlayScene.Name);
    }

    public GameHost Host { get; }
    public string DataDir { get; }
    private bool OwnsDir { get; }
    public Scene Scene => Host.Scene!;
    public CubeManager Cubes => CubeManager._instance!;
    public string SnapshotPath => Path.Combine(DataDir, DataManager.FileName);
    public SilentAudio Audio => (SilentAudio)Host.Audio;
    public RecordingVibration Vibration => (RecordingVibration)Host.Vibration;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Frame(Frame);
    }

    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Every save asked for so far on disk, with what the writes handed back to the game (the counters).</summary>
    public void LandWrites()
    {
        Host.Files.Flush();
        Host.Files.RunPosted();
        Host.Files.Flush();
    }

    public GameObject? PlayerCube => Scene.Find("PlayerCube");

    public List<GameObject> BoardCubes => Cubes.cubeList.Where(o => o.name != "PlayerCube" && !o.IsDestroyed).ToList();

    /// <summary>Lets the waiting cube finish its appearance.</summary>
    public void UntilReady() => Step(20);

    /// <summary>A tap at the current pointer: press one frame, release the next.</summary>
    public void Tap()
    {
        Host.Input.MouseDown = true;
        Host.Input.MouseHeld = true;
        Step();
        Host.Input.MouseHeld = false;
        Host.Input.MouseUp = true;
        Step();
    }

    /// <summary>An empty board: removes every cube but the waiting player cube.</summary>
    public void ClearBoard()
    {
        // The starting layout is laid at the first frame: before it, there is nothing yet to clear.
        if (Time.frameCount == 0) Step();
        foreach (var o in BoardCubes)
        {
            Cubes.cubeList.Remove(o);
            Component.Destroy(o);
        }
        Step();
    }

    /// <summary>A resting board cube of a value at (x, z), with a body, named "Cube".</summary>
    public GameObject PlaceCube(int value, float x, float z, float y = 0.5f)
    {
        var o = Cubes.CreateBoardCube(value, new Vector3(x, y, z), Quaternion.Identity, appear: false);
        o.name = "Cube";
        return o;
    }

    // ---- helpers for scripted shots ----

    /// <summary>The waiting cube's controllers.</summary>
    public PlayerCubeController Player => PlayerCube!.GetComponent<PlayerCubeController>()!;

    /// <summary>Gives the waiting numbered cube another value (and its look).</summary>
    public void SetPlayerValue(int value)
    {
        var o = PlayerCube!;
        o.GetComponent<CubeController>()!.cubeValue = value;
        CubeManager.SetMaterial(o, Cubes.getCubeMaterial(value));
    }

    /// <summary>Waits for the appearance, then taps: the waiting object is fired straight ahead. Returns it.</summary>
    public GameObject Shoot()
    {
        UntilReady();
        var fired = PlayerCube!;
        Tap();
        return fired;
    }

    /// <summary>Steps frames until the condition holds; false when it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => FlowFixture.RunUntil(this, FlowFixture.Even, condition, maxFrames);

    /// <summary>Live copies of an effect or label template, by the template's name.</summary>
    public List<GameObject> Spawned(string templateName) =>
        Scene.Objects.Where(o => !o.IsDestroyed && o.name == templateName + "(Clone)").ToList();

    /// <summary>Board cubes of a value.</summary>
    public List<GameObject> CubesOf(int value) =>
        BoardCubes.Where(o => o.GetComponent<CubeController>()?.cubeValue == value).ToList();

    /// <summary>A fixed box of some other tag, for contacts the rules do not name.</summary>
    public GameObject PlaceProp(string tag, Vector3 center, Vector3 size)
    {
        var o = Scene.CreateObject("Prop");
        o.tag = tag;
        o.transform.position = center;
        var col = o.AddComponent<BoxCollider>();
        col.size = size;
        col.isStatic = true;
        return o;
    }

    /// <summary>Sound effects played since the last call, as (source, clip).</summary>
    public List<(string source, string clip)> TakePlayed()
    {
        // The log keeps only the latest plays; a test reading it must not miss any.
        Assert.True(Audio.Played.Dropped == 0, $"{Audio.Played.Dropped} plays fell out of the sound log before the test read it");
        var list = Audio.Played.ToList();
        Audio.Played.Clear();
        return list;
    }

    public void Dispose()
    {
        Host.Dispose();
        // A test's hook into the saves never reaches the next test's game, even when the test failed before removing it.
        DataManager.BeforeReplace = null;
        Engine.Random.Scripted.Clear();
        if (OwnsDir)
        {
            try { Directory.Delete(DataDir, true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Rides on an object and notes every contact report it gets, with the physics step it came in.</summary>
public sealed class ContactProbe : Component
{
    public readonly List<(long step, GameObject other, bool enter)> Reports = new();

    protected internal override void OnCollisionEnter(Collision collision) =>
        Reports.Add((gameObject.scene.Physics.Steps, collision.gameObject, true));

    protected internal override void OnCollisionStay(Collision collision) =>
        Reports.Add((gameObject.scene.Physics.Steps, collision.gameObject, false));
}
