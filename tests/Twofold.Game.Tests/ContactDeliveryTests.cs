using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// Who hears of a contact: exactly the sides that listen, from the step after a listener arrives, each touching
/// pair once a step whichever of its sides is awake, with the points where the boxes meet.
/// </summary>
public sealed class ContactDeliveryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-contacts-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public ContactDeliveryTests() => _host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1 });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private sealed class Ear : Component
    {
        public readonly List<(long step, string other, bool enter, Vector3[] points)> Heard = new();
        protected internal override void OnCollisionEnter(Collision c) => Note(c, true);
        protected internal override void OnCollisionStay(Collision c) => Note(c, false);

        private void Note(Collision c, bool enter)
        {
            var points = new Vector3[c.contactCount];
            for (int i = 0; i < points.Length; i++) points[i] = c.GetContact(i).point;
            Heard.Add((gameObject.scene.Physics.Steps, c.gameObject.name, enter, points));
        }
    }

    private sealed class ZoneEar : Component
    {
        public int Heard;
        protected internal override void OnTriggerStay(BoxCollider other) => Heard++;
    }

    private Scene Load(Action<Scene> build)
    {
        _host.RegisterScene("T", build);
        return _host.LoadScene("T");
    }

    private static GameObject Block(Scene s, string name, Vector3 at, Vector3 size, bool moves, bool isStatic = false)
    {
        var o = s.CreateObject(name);
        o.transform.position = at;
        var col = o.AddComponent<BoxCollider>();
        col.size = size;
        col.isStatic = isStatic;
        if (moves) o.AddComponent<Rigidbody>();
        return o;
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    private static GameObject Floor(Scene s) => Block(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), moves: false, isStatic: true);

    [Theory]
    [InlineData("box", false)]
    [InlineData("floor", false)]
    [InlineData("both", false)]
    [InlineData("box", true)]
    [InlineData("floor", true)]
    public void OnlyTheSidesThatListenHear_FromTheStepAfterTheyStart(string listening, bool later)
    {
        GameObject? floor = null, box = null;
        var scene = Load(s =>
        {
            floor = Floor(s);
            box = Block(s, "Box", new Vector3(0.3f, 0.6f, -0.2f), Vector3.One, moves: true);
        });
        Ear? boxEar = null, floorEar = null;
        void Listen()
        {
            if (listening is "box" or "both") boxEar = box!.AddComponent<Ear>();
            if (listening is "floor" or "both") floorEar = floor!.AddComponent<Ear>();
        }
        if (!later) Listen();
        for (int i = 0; i < 15; i++) _host.Frame(1f / 60f);
        long from = scene.Physics.Steps;
        if (later) Listen();
        for (int i = 0; i < 30; i++) _host.Frame(1f / 60f);

        foreach (var (ear, other) in new[] { (boxEar, "Floor"), (floorEar, "Box") })
        {
            if (ear is null) continue;
            Assert.NotEmpty(ear.Heard);
            Assert.All(ear.Heard, h => Assert.Equal(other, h.other));
            // Once a step at most; a listener that came late hears only lasting contacts, from the next step on.
            Assert.Equal(ear.Heard.Count, ear.Heard.Select(h => h.step).Distinct().Count());
            if (later) Assert.All(ear.Heard, h => Assert.True(!h.enter && h.step > from));
            else Assert.True(ear.Heard[0].enter);
            // The points lie where the box's bottom meets the floor's top.
            Assert.All(ear.Heard.SelectMany(h => h.points), p =>
            {
                Assert.InRange(p.Y, -0.05f, 0.05f);
                Assert.InRange(p.X, 0.3f - 0.55f, 0.3f + 0.55f);
                Assert.InRange(p.Z, -0.2f - 0.55f, -0.2f + 0.55f);
            });
        }
        if (boxEar is not null && floorEar is not null)
        {
            // Both sides of each report, with the same points.
            Assert.Equal(boxEar.Heard.Select(h => (h.step, h.enter)), floorEar.Heard.Select(h => (h.step, h.enter)));
            Assert.Equal(boxEar.Heard.SelectMany(h => h.points), floorEar.Heard.SelectMany(h => h.points));
        }
    }

    private sealed class NamedEar : Component
    {
        public string Label = "";
        public List<(long step, string label)>? Log;
        protected internal override void OnCollisionStay(Collision c) => Log!.Add((gameObject.scene.Physics.Steps, Label));
    }

    private sealed class Deaf : Component { }

    /// <summary>
    /// An object's listeners hear each report in the order they were added, among components that listen to
    /// nothing; one removed stops hearing, one added later hears after the others.
    /// </summary>
    [Theory]
    [InlineData("none", "a b c")]
    [InlineData("first removed", "b c")]
    [InlineData("middle removed", "a c")]
    [InlineData("one disabled", "a c")]
    [InlineData("one added", "a b c d")]
    public void AnObjectsListenersHear_InTheOrderTheyWereAdded_AsTheyComeAndGo(string change, string heard)
    {
        var log = new List<(long step, string label)>();
        GameObject? box = null;
        var ears = new Dictionary<string, NamedEar>();
        void Ear(string label)
        {
            var e = box!.AddComponent<NamedEar>();
            e.Label = label;
            e.Log = log;
            ears[label] = e;
        }
        Load(s =>
        {
            Floor(s);
            box = Block(s, "Box", new Vector3(0, 0.5f, 0), Vector3.One, moves: true);
            Ear("a");
            box.AddComponent<Deaf>();
            Ear("b");
            box.AddComponent<Deaf>();
            Ear("c");
        });
        for (int i = 0; i < 10; i++) _host.Frame(1f / 60f);
        switch (change)
        {
            case "first removed": Component.Destroy(ears["a"]); break;
            case "middle removed": Component.Destroy(ears["b"]); break;
            case "one disabled": ears["b"].enabled = false; break;
            case "one added": Ear("d"); break;
        }
        for (int i = 0; i < 10; i++) _host.Frame(1f / 60f);

        long last = log[^1].step;
        Assert.Equal(heard, string.Join(" ", log.Where(h => h.step == last).Select(h => h.label)));
    }

    [Fact]
    public void EachTouchingPairIsHeardOnceAStep_WhicheverOfItsSidesIsAwake()
    {
        // A still post (no body: it never moves nor sleeps), a box pushed against it, a second box on the first,
        // all on the floor: pairs with one side walked and pairs with both.
        Rigidbody? lean = null;
        var ears = new List<Ear>();
        Load(s =>
        {
            var floor = Floor(s);
            var post = Block(s, "Post", new Vector3(0, 0.5f, 0), Vector3.One, moves: false);
            var low = Block(s, "Lean", new Vector3(1.0f, 0.5f, 0), Vector3.One, moves: true);
            var top = Block(s, "Top", new Vector3(1.0f, 1.52f, 0), Vector3.One, moves: true);
            lean = low.GetComponent<Rigidbody>();
            foreach (var o in new[] { floor, post, low, top }) ears.Add(o.AddComponent<Ear>());
        });
        for (int i = 0; i < 45; i++)
        {
            lean!.velocity = new Vector3(-0.3f, lean.velocity.Y, 0); // keeps it against the post
            _host.Frame(1f / 60f);
        }

        var heard = ears.SelectMany(e => e.Heard.Select(h => (e.name, h.other, h.step))).ToList();
        foreach (var pair in new[] { ("Lean", "Post"), ("Lean", "Floor"), ("Lean", "Top") })
            Assert.Contains(heard, h => h.name == pair.Item1 && h.other == pair.Item2);
        // Never twice in a step, and never to one side only.
        Assert.Equal(heard.Count, heard.Distinct().Count());
        foreach (var h in heard) Assert.Contains((h.other, h.name, h.step), heard);
    }

    /// <summary>Keeps the first report it gets and removes the other object.</summary>
    private sealed class Keeper : Component
    {
        public Collision? Kept;
        protected internal override void OnCollisionEnter(Collision c)
        {
            if (Kept is not null) return;
            Kept = c;
            Destroy(c.gameObject);
        }
    }

    [Fact]
    public void AReportKeptPastItsFrame_StillReadsWhereTheBoxesMet()
    {
        // The points are read from the physics on first use; the bodies are gone by the time this one is read.
        Keeper? keeper = null;
        Load(s =>
        {
            Floor(s);
            Block(s, "Box", new Vector3(0, 0.6f, 0), Vector3.One, moves: true);
            keeper = Block(s, "Top", new Vector3(0, 1.65f, 0), Vector3.One, moves: true).AddComponent<Keeper>();
        });
        for (int i = 0; i < 30 && keeper!.Kept is null; i++) _host.Frame(1f / 60f);
        _host.Frame(1f / 60f);
        var kept = keeper!.Kept!;
        Assert.Equal("Box", kept.gameObject.name);
        Assert.True(kept.gameObject.IsDestroyed);
        Assert.InRange(kept.contactCount, 1, 4);
        Assert.InRange(kept.GetContact(0).point.Y, 0.9f, 1.2f);
    }

    [Fact]
    public void AZoneIsTestedOnceSomethingListensToIt()
    {
        GameObject? zone = null;
        Load(s =>
        {
            Floor(s);
            zone = s.CreateObject("Zone");
            zone.transform.position = new Vector3(0, 0.5f, 0);
            var zc = zone.AddComponent<BoxCollider>();
            zc.isTrigger = true;
            zc.size = new Vector3(3, 1, 3);
            Block(s, "Box", new Vector3(0, 0.6f, 0), Vector3.One, moves: true);
        });
        for (int i = 0; i < 10; i++) _host.Frame(1f / 60f);
        var ear = zone!.AddComponent<ZoneEar>();
        for (int i = 0; i < 10; i++) _host.Frame(1f / 60f);
        Assert.InRange(ear.Heard, 6, 10);
    }

    /// <summary>
    /// A box turned so that its long diagonal points at the zone reaches furthest: it is in the zone while its
    /// corner pokes in by a millimetre, out of it a millimetre short, however it moves between steps.
    /// </summary>
    [Theory]
    [InlineData(-0.001f, true)]
    [InlineData(0.001f, false)]
    public void ABoxTurnedCornerFirst_IsInTheZoneJustWhileItsBoundsMeetIt(float gap, bool heard)
    {
        GameObject? zone = null, box = null;
        Load(s =>
        {
            zone = s.CreateObject("Zone");
            zone.transform.position = new Vector3(0, 5f, 0);
            var zc = zone.AddComponent<BoxCollider>();
            zc.isTrigger = true;
            zc.size = new Vector3(4, 4, 1);
            box = Block(s, "Box", new Vector3(0, 5f, 3f), Vector3.One, moves: true);
            var col = box.GetComponent<BoxCollider>()!;
            col.ignoreScale = true;
            box.GetComponent<Rigidbody>()!.isKinematic = true;
            // The body diagonal (1, 1, 1) along -z: the corner nearest the zone is the box's furthest point.
            var toAxis = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, -1, 0)), MathF.Acos(1f / MathF.Sqrt(3f)));
            box.transform.rotation = toAxis;
        });
        var ear = zone!.AddComponent<ZoneEar>();
        // Steps with the box far from the zone first: what was worked out about it there must not outlive its move.
        for (int i = 0; i < 3; i++) _host.Frame(1f / 50f);
        Assert.Equal(0, ear.Heard);
        var col = box!.GetComponent<BoxCollider>()!;
        float reach = col.WorldBounds.max.Z - box.transform.position.Z;
        Assert.InRange(reach, 0.85f, 0.8661f);
        for (int i = 0; i < 6; i++)
        {
            // Moved before every frame, so each step tests bounds worked out anew.
            box.transform.position = new Vector3(0.01f * i, 5f, -0.5f - reach - gap);
            ear.Heard = 0;
            _host.Frame(1f / 50f);
            Assert.Equal(heard ? 1 : 0, ear.Heard);
        }
    }

    [Fact]
    public void DetectionTurnedOffBeforeTheBoxHasACollider_LetsItFallThrough()
    {
        GameObject? box = null;
        Load(s =>
        {
            Floor(s);
            box = s.CreateObject("Box");
            box.transform.position = new Vector3(0, 0.6f, 0);
            box.AddComponent<Rigidbody>().detectCollisions = false;
            box.AddComponent<BoxCollider>();
            box.AddComponent<Ear>();
        });
        for (int i = 0; i < 40; i++) _host.Frame(1f / 60f);
        Assert.True(box!.transform.position.Y < -0.5f, $"held at {box.transform.position.Y}");
        Assert.Empty(box.GetComponent<Ear>()!.Heard);
    }
}
