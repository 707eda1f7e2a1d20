using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>What removal does to physics within a frame, and the order the survivors keep.</summary>
public sealed class EngineRemovalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-removal-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public EngineRemovalTests() => _host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1 });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private Scene Load(Action<Scene> build)
    {
        _host.RegisterScene("T", build);
        return _host.LoadScene("T");
    }

    /// <summary>On its first contact with the plate, removes something; notes what the scene still showed then.</summary>
    private sealed class Remover : Component
    {
        public string What = "";
        public GameObject Plate = null!;
        public bool Removed, PlateStillFound;

        protected internal override void OnCollisionEnter(Collision c)
        {
            if (Removed || c.gameObject != Plate) return;
            Removed = true;
            switch (What)
            {
                case "object": Destroy(Plate); break;
                case "collider": Destroy(Plate.GetComponent<BoxCollider>()); break;
                case "object later": Destroy(Plate, 1f); break;
                case "own body": Destroy(GetComponent<Rigidbody>()); break;
            }
            PlateStillFound = gameObject.scene.Find("Plate") == Plate && !Plate.IsDestroyed;
        }
    }

    /// <summary>Notes each contact report naming the plate, and whether the plate had been removed by then.</summary>
    private sealed class Witness : Component
    {
        public Remover? Remover;
        public readonly List<bool> PlateReports = new();

        protected internal override void OnCollisionEnter(Collision c) => Note(c);
        protected internal override void OnCollisionStay(Collision c) => Note(c);

        private void Note(Collision c)
        {
            if (c.gameObject.name == "Plate") PlateReports.Add(Remover!.Removed);
        }
    }

    private static GameObject Box(Scene s, string name, Vector3 at)
    {
        var o = s.CreateObject(name);
        o.transform.position = at;
        o.AddComponent<BoxCollider>();
        o.AddComponent<Rigidbody>();
        return o;
    }

    /// <summary>
    /// A box slides along a plate at 5 m/s and, on touching it, removes something. The one frame is 0.25 s
    /// (eight steps), so what is removed must stop acting in that same frame: a removed plate lets the box
    /// fall at once, a removed body stops it at once, a delayed removal changes nothing until it is due.
    /// </summary>
    [Theory]
    [InlineData("object", true, true)]
    [InlineData("collider", true, true)]
    [InlineData("object later", false, true)]
    [InlineData("own body", false, false)]
    public void RemovalActsBeforeTheNextStepOfTheSameFrame(string what, bool falls, bool slides)
    {
        Remover? remover = null;
        Witness? witness = null;
        GameObject? box = null, plate = null;
        Load(s =>
        {
            plate = s.CreateObject("Plate");
            plate.transform.position = new Vector3(0, -0.05f, 0);
            var pc = plate.AddComponent<BoxCollider>();
            pc.size = new Vector3(20, 0.1f, 20);
            pc.isStatic = true;
            box = Box(s, "Box", new Vector3(0, 0.5f, 0));
            remover = box.AddComponent<Remover>();
            remover.What = what;
            remover.Plate = plate;
            // A second box on the plate, whose own reports of the plate come in the same step.
            witness = Box(s, "Other", new Vector3(3, 0.5f, 0)).AddComponent<Witness>();
            witness.Remover = remover;
        });
        box!.GetComponent<Rigidbody>()!.velocity = new Vector3(5, 0, 0);

        _host.Frame(0.25f);

        Assert.True(remover!.Removed, "the box never touched the plate");
        Assert.True(remover.PlateStillFound, "the plate must stay in the scene until the frame ends");
        var p = box.transform.position;
        Assert.True(falls == p.Y < 0.45f, $"height {p.Y}");
        Assert.True(slides == p.X > 0.3f, $"slid to {p.X}");
        if (what is "object" or "collider")
            Assert.DoesNotContain(true, witness!.PlateReports);
        Assert.Equal(what == "object", plate!.IsDestroyed);

        if (what == "object later")
        {
            // Due after a second: it holds the boxes until then, and not after.
            for (int i = 0; i < 40; i++) _host.Frame(1f / 60f);
            Assert.False(plate.IsDestroyed);
            Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
            for (int i = 0; i < 60; i++) _host.Frame(1f / 60f);
            Assert.True(plate.IsDestroyed);
            Assert.True(box.transform.position.Y < 0f);
        }
    }

    private sealed class Ticker : Component
    {
        public List<string> Log = new();
        protected internal override void Start() => Log.Add("start " + name);
        protected internal override void Update() => Log.Add(name);
    }

    [Fact]
    public void SurvivorsKeepTheirOrderAndTheRemovedKeepTheirPlace()
    {
        var log = new List<string>();
        var objs = new List<GameObject>();
        var scene = Load(s =>
        {
            var parent = s.CreateObject("Parent");
            parent.transform.position = new Vector3(10, 0, 0);
            for (int i = 0; i < 6; i++)
            {
                var o = s.CreateObject(i % 2 == 0 ? "Even" : "Odd", parent.transform);
                o.transform.localPosition = new Vector3(0, i, 0);
                o.AddComponent<Ticker>().Log = log;
                objs.Add(o);
            }
        });
        var parent = scene.Find("Parent")!.transform;
        _host.Frame(0.02f);
        Assert.Equal(new[] { "start Even", "start Odd", "start Even", "start Odd", "start Even", "start Odd" }, log.Take(6));

        Component.Destroy(objs[0]);
        Component.Destroy(objs[1].GetComponent<Ticker>());
        Component.Destroy(objs[3]);
        Component.Destroy(objs[4], 0.05f);
        _host.Frame(0.02f);
        log.Clear();
        _host.Frame(0.02f);

        // The rest update in creation order; the delayed one is still there.
        Assert.Equal(new[] { objs[2], objs[4], objs[5] }.Select(o => o.name), log);
        Assert.Same(objs[2], scene.Find("Even"));
        Assert.Same(objs[1], scene.Find("Odd"));
        Assert.Equal(new[] { objs[1], objs[2], objs[4], objs[5] }, parent.children.Select(t => t.gameObject));
        // A removed child stays where it was in the world, now without a parent.
        Assert.Null(objs[3].transform.parent);
        Assert.Equal(new Vector3(10, 3, 0), objs[3].transform.position);

        _host.Frame(0.05f);
        Assert.True(objs[4].IsDestroyed);
        Assert.Equal(new[] { objs[1], objs[2], objs[5] }, parent.children.Select(t => t.gameObject));
        Assert.Same(objs[2], scene.Find("Even"));
    }
}
