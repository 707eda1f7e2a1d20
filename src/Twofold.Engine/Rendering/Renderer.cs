using System.Numerics;

namespace Twofold.Engine;

/// <summary>Draws the object's mesh with its material at the object's world pose and scale.</summary>
public sealed class Renderer : Component
{
    public Mesh mesh { get; set; } = Mesh.Cube;
    public Material? material { get; set; }
    /// <summary>Mesh size before the object's scale.</summary>
    public Vector3 size { get; set; } = Vector3.One;
    public bool visible { get; set; } = true;
    /// <summary>Text on every face, overriding the material's (several values may share one material).</summary>
    public string? text { get; set; }
}
