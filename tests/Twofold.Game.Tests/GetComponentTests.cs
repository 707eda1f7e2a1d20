using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// Which component GetComponent finds: the first in the object's order that is of the asked type (its own
/// type, a base class or an interface), never one whose removal was asked for. Sealed types take a faster
/// path than the others, so both kinds are asked for here.
/// </summary>
public sealed class GetComponentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-getcomponent-" + Guid.NewGuid().ToString("N"));
    private readonly GameHost _host;

    public GetComponentTests() => _host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1 });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private interface IMarked;
    private class Open : Component, IMarked;
    private sealed class OpenChild : Open;
    private sealed class Closed : Component, IMarked;

    private GameObject Build(params Func<GameObject, Component>[] adds)
    {
        GameObject? made = null;
        _host.RegisterScene("T", s =>
        {
            made = s.CreateObject("O");
            foreach (var add in adds) add(made);
        });
        _host.LoadScene("T");
        return made!;
    }

    [Fact]
    public void TheFirstOfTheAskedTypeInOrderAndNoneBeingRemoved()
    {
        Closed? first = null, second = null;
        OpenChild? child = null;
        Open? open = null;
        var o = Build(g => child = g.AddComponent<OpenChild>(), g => first = g.AddComponent<Closed>(),
            g => open = g.AddComponent<Open>(), g => second = g.AddComponent<Closed>());

        Assert.Same(first, o.GetComponent<Closed>());
        Assert.Same(child, o.GetComponent<OpenChild>());
        Assert.Same(child, o.GetComponent<Open>());          // a subclass counts, and it comes first
        Assert.Same(child, o.GetComponent<IMarked>());
        Assert.Same(child, o.GetComponent<Component>());
        Assert.Null(o.GetComponent<Rigidbody>());

        // Asked to go: passed over at once, before the frame ends.
        Component.Destroy(first);
        Component.Destroy(child);
        Assert.Same(second, o.GetComponent<Closed>());
        Assert.Null(o.GetComponent<OpenChild>());
        Assert.Same(open, o.GetComponent<Open>());
        Assert.Same(open, o.GetComponent<IMarked>());
        Component.Destroy(second);
        Assert.Null(o.GetComponent<Closed>());
    }
}
