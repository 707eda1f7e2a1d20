namespace Twofold.Engine;

/// <summary>An object template: copies are built by the factory and named "{Name}(Clone)".</summary>
public sealed class Prefab(string name, Action<GameObject> build)
{
    public string Name { get; } = name;
    internal Action<GameObject> Build { get; } = build;
}
