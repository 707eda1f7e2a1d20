namespace Twofold.Engine;

/// <summary>
/// A shape for a <see cref="Renderer"/>, by reference: the engine's two boxes, or one the game declares
/// and the desktop knows how to draw. Two meshes are the same only when they are the same object, so a
/// look the desktop does not know is never mistaken for one it does.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        this.name = name;
    }

    public string name { get; }

    /// <summary>A unit box that shows its material's face picture (text or icon) on every face.</summary>
    public static Mesh Cube { get; } = new("Cube");

    /// <summary>A unit box in its material's plain colour (floors, walls, stripes).</summary>
    public static Mesh Slab { get; } = new("Slab");

    public override string ToString() => name;
}
