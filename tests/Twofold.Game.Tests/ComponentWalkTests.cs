using Twofold.Tests;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// <see cref="Scene.AllComponents{T}"/>: the live components of a type in creation order, kept up to date as
/// components come and go after the first walk, and walked without allocating.
/// </summary>
public sealed class ComponentWalkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-walk-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public ComponentWalkTests() => _host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1 });

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private interface ITagged { string Label { get; } }

    private sealed class Marker : Component, ITagged
    {
        public string Label => name;
    }

    private sealed class Other : Component, ITagged
    {
        private string? _label;
        public string Label => _label ??= name + "*";
    }

    /// <summary>Adds a marker to a new object during its Update, once, in the middle of a walk if one runs.</summary>
    private sealed class Spawner : Component
    {
        public bool Done;
        protected internal override void Update()
        {
            if (Done) return;
            Done = true;
            gameObject.scene.CreateObject("spawned").AddComponent<Marker>();
        }
    }

    private Scene Load(Action<Scene> build)
    {
        _host.RegisterScene("W", build);
        return _host.LoadScene("W");
    }

    private static List<string> Labels<T>(Scene s) where T : class, ITagged
    {
        var list = new List<string>();
        foreach (var c in s.AllComponents<T>()) list.Add(c.Label);
        return list;
    }

    private static List<string> Tagged(Scene s)
    {
        var list = new List<string>();
        foreach (var c in s.AllComponents<ITagged>()) list.Add(c.Label);
        return list;
    }

    [Fact]
    public void Walk_KeepsCreationOrder_AsComponentsComeAndGo()
    {
        Marker? b = null;
        var scene = Load(s =>
        {
            s.CreateObject("a").AddComponent<Marker>();
            s.CreateObject("x").AddComponent<Other>();
            b = s.CreateObject("b").AddComponent<Marker>();
        });
        Assert.Equal(new[] { "a", "b" }, Labels<Marker>(scene));
        Assert.Equal(new[] { "a", "x*", "b" }, Tagged(scene));

        // Added after the first walk, to an old object and to a new one: they join in creation order.
        var late = scene.Find("x")!.AddComponent<Marker>();
        scene.CreateObject("c").AddComponent<Marker>();
        Assert.Equal(new[] { "a", "b", "x", "c" }, Labels<Marker>(scene));
        Assert.Equal(new[] { "a", "x*", "b", "x", "c" }, Tagged(scene));
        // A type asked for only now lists what is already there, in the same order.
        Assert.Equal(new[] { "a", "x*", "b", "x", "c" }, scene.AllComponents<Component>().Select(c => ((ITagged)c).Label));

        // A component's removal takes it out of the walk at once; a whole object goes when the frame ends.
        Component.Destroy(late);
        Component.Destroy(b!.gameObject);
        Assert.Equal(new[] { "a", "b", "c" }, Labels<Marker>(scene));
        _host.Frame(1f / 60f);
        Assert.Equal(new[] { "a", "c" }, Labels<Marker>(scene));
        Assert.Equal(new[] { "a", "x*", "c" }, Tagged(scene));

        // A reload starts from the new scene's components only.
        var again = Load(s => s.CreateObject("d").AddComponent<Marker>());
        Assert.Equal(new[] { "d" }, Labels<Marker>(again));
    }

    [Fact]
    public void Walk_MeetsComponentsAddedDuringIt_AtItsEnd()
    {
        var scene = Load(s =>
        {
            s.CreateObject("a").AddComponent<Marker>();
            s.CreateObject("b").AddComponent<Marker>();
        });
        var seen = new List<string>();
        foreach (var m in scene.AllComponents<Marker>())
        {
            seen.Add(m.Label);
            if (m.Label == "a") scene.CreateObject("c").AddComponent<Marker>();
        }
        Assert.Equal(new[] { "a", "b", "c" }, seen);

        // The same from a component's own step, as the game adds effects while the frame runs.
        scene.CreateObject("s").AddComponent<Spawner>();
        _host.Frame(1f / 60f);
        _host.Frame(1f / 60f);
        Assert.Equal(new[] { "a", "b", "c", "spawned" }, Labels<Marker>(scene));
    }

    [Fact]
    public void Walk_AllocatesNothing()
    {
        var scene = Load(s =>
        {
            for (int i = 0; i < 50; i++)
            {
                var o = s.CreateObject("o" + i);
                o.AddComponent<Marker>();
                if (i % 3 == 0) o.AddComponent<Other>();
            }
        });
        int Count()
        {
            int n = 0;
            foreach (var m in scene.AllComponents<Marker>()) n += m.enabled ? 1 : 0;
            foreach (var t in scene.AllComponents<ITagged>()) n += t.Label.Length > 0 ? 1 : 0;
            return n;
        }
        int first = Count();   // the first walk of a type makes its list
        int total = 0;
        long bytes = Allocations.Fewest(() => Allocations.In(() =>
        {
            total = 0;
            for (int k = 0; k < 100; k++) total += Count();
        }));
        Assert.Equal(50 + 50 + 17, first);
        Assert.Equal(100 * first, total);
        Assert.Equal(0, bytes);
    }
}
