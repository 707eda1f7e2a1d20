using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>The real play scene on the headless host, with its own temporary data directory.</summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1f / 60f;

    public TestGame(int seed = 1, string? dataDir = null, bool load = true, Action<PreferenceStore>? prefs = null, float[]? draws = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "twofold-test-" + Guid.NewGuid().ToString("N"));
        OwnsDir = dataDir is null;
        Host = new GameHost(new HostOptions { DataDirectory = DataDir, Seed = seed, Clock = () => new DateTime(2026, 12, 23, 12, 0, 0) });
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
        var o = Scene.Instantiate(Cubes.prefabCube, new Vector3(x, y, z), Quaternion.Identity, Cubes.cubeContainer);
        Component.Destroy(o.GetComponent<Animation>());
        o.transform.localScale = Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = 1f;
        var cc = o.AddComponent<CubeController>();
        cc.cubeValue = value;
        CubeManager.SetMaterial(o, Cubes.getCubeMaterial(value));
        o.name = "Cube";
        Cubes.cubeList.Add(o);
        return o;
    }

    public void Dispose()
    {
        Host.Dispose();
        Engine.Random.Scripted.Clear();
        if (OwnsDir)
        {
            try { Directory.Delete(DataDir, true); }
            catch (IOException) { }
        }
    }
}
