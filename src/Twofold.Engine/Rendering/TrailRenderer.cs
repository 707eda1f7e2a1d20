using System.Numerics;

namespace Twofold.Engine;

/// <summary>A fading ribbon behind a moving object: keeps its recent world positions.</summary>
public sealed class TrailRenderer : Component
{
    // Room for a short trail from the start, so a flying object's frames do not keep growing the list.
    private readonly List<(Vector3 p, float t)> _points = new(64);
    public float time { get; set; } = 5f;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    public Material? material { get; set; }
    public IReadOnlyList<(Vector3 p, float t)> Points => _points;

    protected internal override void Start() => _points.Add((transform.position, Time.time));

    protected internal override void Update()
    {
        var now = Time.time;
        var p = transform.position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].p, p) > 1e-4f) _points.Add((p, now));
        int drop = 0;
        while (drop < _points.Count - 1 && now - _points[drop].t > time) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
    }
}
