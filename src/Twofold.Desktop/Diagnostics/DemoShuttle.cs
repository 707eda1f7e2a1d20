/*
 * Moves its object along z at 9 units a second and, past 3.5, puts it back at −1.5 with a fresh
 * trail.
 */
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>Slides a cube up the board again and again, leaving the yellow trail.</summary>
internal sealed class DemoShuttle : Component
{
    private TrailRenderer? _trail;

    protected internal override void Start() => NewTrail();

    private void NewTrail()
    {
        if (_trail is not null) Destroy(_trail);
        _trail = AddComponent<TrailRenderer>();
        _trail.time = 0.3f;
        _trail.startWidth = 0.8f;
        _trail.endWidth = 0.1f;
        _trail.startColor = Color.Yellow;
    }

    protected internal override void Update()
    {
        var p = transform.position;
        p.Z += 9f * Time.deltaTime;
        if (p.Z > 3.5f)
        {
            // The jump comes before NewTrail, so the new trail starts here and does not streak
            // back across the board.
            p.Z = -1.5f;
            transform.position = p;
            NewTrail();
            return;
        }
        transform.position = p;
    }
}
