/*
 * Drives the engine through GameHost and checks the rules game code leans on: component life
 * cycle, activity, delayed calls, routines, physics reports, rotations, random values and the log
 * record. A typical test builds a scene through Load, advances time only by calling _host.Frame
 * with a chosen length, then reads what a recording component noted. Nothing moves between frames,
 * so a check made straight after a call shows its immediate effect, and one made after a frame its
 * deferred effect. The log, UIManager._instance and the random generator are static, so tests that
 * use them first put them into a known state.
 */
using System.Collections;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

public sealed class EngineTests : IDisposable
{
    /// <summary>
    /// Only a unique name is made here. Directory.Delete throws on a missing folder, so Dispose
    /// relies on the host having created it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-engine-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public EngineTests()
    {
        _host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1 });
    }

    public void Dispose()
    {
        // The host is disposed before the folder it uses as its data directory is deleted.
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Notes what the engine calls on it. Life-cycle calls go into Calls in order, while contacts
    /// are only counted, so that the many reports of a resting box don't disturb comparisons of the
    /// list.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public int Enters, Stays, Triggers;
        public GameObject? LastOther;
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
        protected internal override void OnCollisionEnter(Collision c) { Enters++; LastOther = c.gameObject; }
        protected internal override void OnCollisionStay(Collision c) => Stays++;
        protected internal override void OnTriggerStay(BoxCollider other) => Triggers++;
        public void Ping() => Calls.Add("Ping@" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        /// <summary>
        /// Passes through three kinds of wait: to the next frame, for half a second, and to the end
        /// of the current frame. Each mark shows when the part after a wait ran.
        /// </summary>
        public IEnumerator Routine()
        {
            Calls.Add("R0");
            yield return null;
            Calls.Add("R1");
            yield return new WaitForSeconds(0.5f);
            Calls.Add("R2");
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("R3");
        }
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    private static void AddFloor(Scene s)
    {
        var floor = s.CreateObject("Floor");
        floor.tag = "Ground";
        // The centre at -0.5 plus half the height of 1 puts the top at 0, so a unit box rests with
        // its centre at 0.5.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        var fc = floor.AddComponent<BoxCollider>();
        fc.size = new Vector3(20, 1, 20);
        fc.isStatic = true;
    }

    /// <summary>
    /// The build action has run by the time this returns, which is why tests can use the variables
    /// it captured straight away. It stays registered under "T", so loading "T" again builds the
    /// scene anew.
    /// </summary>
    private Scene Load(Action<Scene> build)
    {
        _host.RegisterScene("T", build);
        return _host.LoadScene("T");
    }

    /// <summary>A mark taken when the in-memory record is full still finds exactly the lines written after it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1999)]
    [InlineData(2000)]
    [InlineData(4500)]
    public void LinesSinceAMarkStayRightOnceTheRecordIsFull(int before)
    {
        Log.Clear();
        var sink = Log.Sink;
        // Without a sink the thousands of filler lines go only to the record. Sink is static, so
        // the finally block puts the old one back even when an assertion fails.
        Log.Sink = null;
        try
        {
            for (int i = 0; i < before; i++) Log.Info("filler " + i);
            // The mark is taken from Written after the fillers, so Since must return none of them,
            // however many came before.
            long mark = Log.Written;
            Assert.Empty(Log.Since(mark));
            for (int i = 0; i < 3; i++) Log.Info("after " + i);
            Assert.Equal(new[] { "after 0", "after 1", "after 2" }, Log.Since(mark).Select(e => e.Message));
            Log.Clear();
            // Clearing removes the three lines written after the mark, and the old mark must still
            // be usable, giving an empty result.
            Assert.Empty(Log.Since(mark));
        }
        finally { Log.Sink = sink; }
    }

    [Fact]
    public void LifecycleDestructionAtEndOfFrameAndCloneNames()
    {
        Recorder? rec = null;
        var scene = Load(s => rec = s.CreateObject("A").AddComponent<Recorder>());
        // Awake runs as the component is added during the load; Start and Update wait for the
        // first frame.
        Assert.Equal(new[] { "Awake" }, rec!.Calls);
        _host.Frame(0.1f);
        Assert.Equal(new[] { "Awake", "Start", "Update" }, rec.Calls);

        var a = scene.Find("A")!;
        Component.Destroy(a);
        Assert.False(a.IsDestroyed); // still there until the frame ends
        Assert.Same(a, scene.Find("A"));
        _host.Frame(0.1f);
        Assert.True(a.IsDestroyed && rec.IsDestroyed && Component.IsGone(rec));
        Assert.Null(scene.Find("A"));
        // Only the last call is checked, so the test leaves open whether a component marked for
        // removal still gets an Update in its final frame.
        Assert.Equal("OnDestroy", rec.Calls[^1]);

        var template = new Prefab("Cube", o => o.tag = "Cube");
        var copy = scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Cube(Clone)", copy.name);
        Assert.Same(copy, scene.FindWithTag("Cube"));
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("delayed object")]
    public void RemovedBeforeItsFirstFrameNeverStarts(string removed)
    {
        // The object is made after the load and removed before any frame, so only Awake has run
        // when Destroy is called.
        var scene = Load(_ => { });
        var o = scene.CreateObject("Fresh");
        var rec = o.AddComponent<Recorder>();
        switch (removed)
        {
            case "component": Component.Destroy(rec); break;
            case "object": Component.Destroy(o); break;
            case "delayed object": Component.Destroy(o, 1f); break;
        }
        _host.Frame(0.1f);
        // Only a destruction still waiting for its time lets the component start and run meanwhile.
        var expected = removed == "delayed object" ? new[] { "Awake", "Start", "Update" } : new[] { "Awake", "OnDestroy" };
        Assert.Equal(expected, rec.Calls);
    }

    /// <summary>
    /// Whether an object is active in the hierarchy is kept between changes of the scene: each change made
    /// after a frame has asked (its own activity, an ancestor's, a move under another parent) is seen by the
    /// next frame's updates.
    /// </summary>
    [Theory]
    [InlineData("self inactive", false)]
    [InlineData("grandparent inactive", false)]
    [InlineData("grandparent inactive, then active again", true)]
    [InlineData("moved under an inactive object", false)]
    [InlineData("moved out from under an inactive object", true)]
    [InlineData("moved to the root", true)]
    public void ActivityChangedAfterAFrame_IsSeenByTheNextFramesUpdates(string change, bool updates)
    {
        Recorder? rec = null;
        GameObject? top = null, leaf = null, off = null;
        var scene = Load(s =>
        {
            top = s.CreateObject("Top");
            var middle = s.CreateObject("Middle", top.transform);
            leaf = s.CreateObject("Leaf", middle.transform);
            rec = leaf.AddComponent<Recorder>();
            off = s.CreateObject("Off");
            off.SetActive(false);
        });
        // This case has to start under the inactive object, so the first frame sees the leaf
        // inactive and gives it no Update; that is why the count before the change is 0 and not 1.
        if (change == "moved out from under an inactive object") leaf!.transform.SetParent(off!.transform);
        _host.Frame(0.1f);
        int before = rec!.Calls.Count(c => c == "Update");
        Assert.Equal(change == "moved out from under an inactive object" ? 0 : 1, before);

        switch (change)
        {
            case "self inactive": leaf!.SetActive(false); break;
            case "grandparent inactive": top!.SetActive(false); break;
            case "grandparent inactive, then active again":
                top!.SetActive(false);
                // This frame makes the engine look at the leaf while it is inactive, so a
                // remembered "inactive" has to be dropped when the top becomes active again.
                _host.Frame(0.1f);
                top.SetActive(true);
                break;
            case "moved under an inactive object": leaf!.transform.SetParent(off!.transform); break;
            case "moved out from under an inactive object": leaf!.transform.SetParent(top!.transform); break;
            // Top is switched off as well, so the leaf can stay active only if the move really cut
            // it off from its old ancestors.
            case "moved to the root": top!.SetActive(false); leaf!.transform.SetParent(null); break;
        }
        _host.Frame(0.1f);
        Assert.Equal(updates, rec.Calls.Count(c => c == "Update") > before);
        Assert.Equal(updates, leaf!.activeInHierarchy);
        // Find passes over inactive objects, so the leaf is found just in the cases where it also
        // updates.
        Assert.Same(updates ? leaf : null, scene.Find("Leaf"));
    }

    [Fact]
    public void DelayedCallsAndRoutinesRunOnTheFrameLoop()
    {
        Recorder? rec = null;
        Load(s => rec = s.CreateObject("A").AddComponent<Recorder>());
        _host.Frame(0.1f);
        rec!.Invoke("Ping", 0.25f);
        rec.StartCoroutine(rec.Routine());
        // StartCoroutine runs the routine up to its first yield at once, without waiting for a
        // frame.
        Assert.Equal("R0", rec.Calls[^1]);
        for (int i = 0; i < 10; i++) _host.Frame(0.1f);
        var ordered = rec.Calls.Where(c => c.StartsWith('R') || c.StartsWith('P')).ToList();
        // R1 comes in the next frame, at 0.20, and its half second ends around 0.70, after the
        // ping. R3 follows R2 because it waits only for the end of that same frame.
        Assert.Equal(new[] { "R0", "R1", "Ping@0.40", "R2", "R3" }, ordered);
        Assert.False(rec.IsInvoking("Ping"));
    }

    [Fact]
    public void InstanceSlotTreatsADestroyedComponentAsEmpty()
    {
        // The slot is static and may still hold a component from another test, so it is emptied
        // first.
        UIManager._instance = null;
        var scene = Load(s => s.CreateObject("UI").AddComponent<UIManager>());
        var first = UIManager._instance!;
        _host.LoadScene("T"); // a reload: every component anew
        // The reload destroys the first manager, but a static field can still refer to it. The new
        // manager's arrival must not leave that dead one in the slot.
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, UIManager._instance);
    }

    [Fact]
    public void ContactsTriggersAndOneStepForce()
    {
        Recorder? rec = null, zoneRec = null;
        Rigidbody? body = null;
        Load(s =>
        {
            AddFloor(s);
            var zone = s.CreateObject("Zone");
            // The zone reaches from y = 0 to 1, so the box, resting with its centre near 0.5,
            // stays inside it and keeps causing trigger reports.
            zone.transform.position = new Vector3(0, 0.5f, 0);
            var zc = zone.AddComponent<BoxCollider>();
            zc.isTrigger = true;
            zc.size = new Vector3(2, 1, 2);
            zoneRec = zone.AddComponent<Recorder>();
            var box = s.CreateObject("Box");
            box.transform.position = new Vector3(0, 2, 0);
            box.AddComponent<BoxCollider>();
            body = box.AddComponent<Rigidbody>();
            body.mass = 1.05f;
            rec = box.AddComponent<Recorder>();
        });
        for (int i = 0; i < 90; i++) _host.Frame(1f / 60f);
        // A lasting contact is reported once as Enter and from then on as Stay, so a second Enter
        // would mean the resting box had lost and regained the floor.
        Assert.Equal(1, rec!.Enters);
        Assert.Equal("Floor", rec.LastOther!.name);
        Assert.True(rec.Stays > 10);
        Assert.True(zoneRec!.Triggers > 10);
        Assert.InRange(body!.position.Y, 0.45f, 0.55f);

        // A plain force acts for one physics step: Δv = F/m × 0.02 at once.
        body.AddForce(new Vector3(0, 0, 1100), ForceMode.Force);
        // 1100 / 1.05 × 0.02 is about 20.95 m/s, read before any further frame, so AddForce itself
        // must have changed the velocity.
        Assert.Equal(1100f / 1.05f * 0.02f, body.velocity.Z, 3);
        // A kinematic body keeps its velocity but isn't moved by it: at about 21 m/s it would
        // otherwise travel some 2 m in the next 0.1 s.
        body.isKinematic = true;
        var held = body.velocity;
        var at = body.position;
        _host.Frame(0.1f);
        Assert.Equal(held, body.velocity);
        Assert.Equal(at, body.position);
    }

    /// <summary>Notes every contact report its object gets, into one list shared by the scene.</summary>
    private sealed class OrderLog : Component
    {
        /// <summary>
        /// Must be set right after the component is added, before the first contact, as Note adds
        /// to it without a check.
        /// </summary>
        public List<(long step, int self, int other, bool enter)> Log = null!;
        protected internal override void OnCollisionEnter(Collision c) => Note(c, true);
        protected internal override void OnCollisionStay(Collision c) => Note(c, false);
        private void Note(Collision c, bool enter)
        {
            // Contacts with the floor are dropped first, because its name is not a number and
            // int.Parse would throw on it.
            if (c.gameObject.tag != "Box") return;
            Log.Add((gameObject.scene.Physics.Steps, int.Parse(name, System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(c.gameObject.name, System.Globalization.CultureInfo.InvariantCulture), enter));
        }
    }

    [Fact]
    public void ContactReportsComeInTheOrderTheBodiesWereMade_NotTheOrderThePhysicsMetThem()
    {
        // Boxes made in a scrambled order across the floor, in touching rows, dropped together: many pairs begin and
        // last in the same steps. Named by the order they were made.
        var log = new List<(long step, int self, int other, bool enter)>();
        Load(s =>
        {
            AddFloor(s);
            // A slot gives the place on the floor: the remainder by 4 is the column, the whole
            // quotient the row. The first box made has slot 7, so it stands in column 3 of row 1,
            // at x = 1.5 and z = 1. Creation order and position thus disagree.
            int[] slots = { 7, 2, 11, 0, 5, 9, 3, 10, 1, 6, 8, 4 };
            for (int i = 0; i < slots.Length; i++)
            {
                var box = s.CreateObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                box.tag = "Box";
                box.transform.position = new Vector3(slots[i] % 4 * 1.0f - 1.5f, 0.6f + slots[i] / 4 * 0.01f, slots[i] / 4 * 1.0f);
                box.AddComponent<BoxCollider>();
                box.AddComponent<Rigidbody>();
                box.AddComponent<OrderLog>().Log = log;
            }
        });
        for (int i = 0; i < 30; i++) _host.Frame(1f / 60f);

        // Both kinds of report must occur, or the loop below could pass without having checked one
        // of them.
        Assert.Contains(log, r => r.enter);
        Assert.Contains(log, r => !r.enter);
        // Enter and Stay reports of a step are checked separately, as the order is required only
        // within each kind. GroupBy keeps the reports of a group in the order they were logged.
        foreach (var step in log.GroupBy(r => (r.step, r.enter)))
        {
            var reports = step.ToList();
            Assert.True(reports.Count % 2 == 0, $"step {step.Key}: a pair reported to one side only");
            var pairs = new List<(int, int)>();
            for (int k = 0; k < reports.Count; k += 2)
            {
                // Both sides of a pair hear of it one after the other, the older first.
                var (first, second) = (reports[k], reports[k + 1]);
                Assert.True(first.self == second.other && first.other == second.self && first.self < first.other,
                    $"step {step.Key}: {first.self}-{first.other} then {second.self}-{second.other}");
                pairs.Add((first.self, first.other));
            }
            // Pairs must be sorted by the older box, then by the younger: (0,1), (0,4), (2,3)
            // passes, (0,4), (0,1) does not.
            Assert.Equal(pairs.OrderBy(p => p.Item1).ThenBy(p => p.Item2), pairs);
        }
    }

    [Fact]
    public void FreezeHoldsTheBodyAndResumesItsMotion()
    {
        Rigidbody? body = null;
        Load(s =>
        {
            var box = s.CreateObject("Box");
            box.AddComponent<BoxCollider>();
            body = box.AddComponent<Rigidbody>();
        });
        _host.Frame(0.02f);
        body!.velocity = new Vector3(1, 0, 0);
        body.constraints = RigidbodyConstraints.FreezeAll;
        var at = body.position;
        for (int i = 0; i < 10; i++) _host.Frame(0.02f);
        // There is no floor here, so both gravity and the velocity of 1 would move the body if the
        // freeze let either act; the position must be exactly equal.
        Assert.Equal(at, body.position);
        body.constraints = RigidbodyConstraints.None;
        // No frame runs after the release, so this reads the velocity that was kept through the
        // ten frozen frames.
        Assert.Equal(1f, body.velocity.X, 3);
    }

    [Fact]
    public void CollisionDetectionOffLetsABodyFallThroughWithoutReports()
    {
        Recorder? rec = null;
        Rigidbody? body = null;
        Load(s =>
        {
            AddFloor(s);
            var box = s.CreateObject("Box");
            box.transform.position = new Vector3(0, 0.5f, 0);
            box.AddComponent<BoxCollider>();
            body = box.AddComponent<Rigidbody>();
            rec = box.AddComponent<Recorder>();
        });
        for (int i = 0; i < 30; i++) _host.Frame(1f / 60f);
        Assert.InRange(body!.position.Y, 0.45f, 0.55f);
        body.detectCollisions = false;
        // Taken after the box has settled, so any later report would raise the count above it.
        int stays = rec!.Stays;
        for (int i = 0; i < 30; i++) _host.Frame(1f / 60f);
        // A centre below 0 can't be reached while the floor, whose top is at 0, still holds the
        // box.
        Assert.True(body.position.Y < 0f, $"still resting at {body.position.Y}");
        Assert.Equal(stays, rec.Stays);
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        foreach (var e in new[] { new Vector3(0, 180, 0), new Vector3(-90, 0, 0), new Vector3(0, 38.62f, 0), new Vector3(30, 40, 50) })
        {
            var q = MathUtil.Euler(e);
            var back = MathUtil.Euler(MathUtil.ToEuler(q));
            // Rotations are compared instead of angles, because different angles can name the same
            // turn, such as -90° and 270°. A quaternion and its negative are also the same turn,
            // hence the absolute value. The limit allows about half a degree of error.
            Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e}");
        }
        // Turning 90° about y brings +z to +x.
        var v = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(v, Vector3.UnitX) < 1e-5f);
    }

    [Fact]
    public void RandomValueCoversTheClosedRange()
    {
        // Written as Engine.Random to keep it apart from System.Random. The fixed seed makes the
        // draws the same on each run.
        Engine.Random.InitState(9);
        // The start values are the wrong way round on purpose, so the first draw replaces them.
        float min = 1, max = 0;
        for (int i = 0; i < 200000; i++)
        {
            var r = Engine.Random.value;
            min = Math.Min(min, r);
            max = Math.Max(max, r);
        }
        // With 200000 even draws about 20 fall in each outer ten-thousandth, so both ends should
        // be reached. The bounds are inclusive: exactly 0 and 1 are allowed but not demanded.
        Assert.InRange(min, 0f, 1e-4f);
        Assert.InRange(max, 1f - 1e-4f, 1f);
    }
}
