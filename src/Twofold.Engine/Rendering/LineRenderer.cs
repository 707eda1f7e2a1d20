/*
 * Stores a strip's two world endpoints, widths and material; both points are the origin until
 * SetPosition is called.
 */
using System.Numerics;

namespace Twofold.Engine;

/// <summary>A straight strip between two world points.</summary>
public sealed class LineRenderer : Component
{
    private readonly Vector3[] _points = new Vector3[2];
    public int positionCount => 2;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public Material? material { get; set; }
    /// <summary>
    /// Index must be 0 or 1; others throw.
    /// </summary>
    public void SetPosition(int index, Vector3 p) => _points[index] = p;
    public Vector3 GetPosition(int index) => _points[index];
}
