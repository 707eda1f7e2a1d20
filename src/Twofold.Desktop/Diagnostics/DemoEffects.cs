/*
 * Once a second of game time, creates a burst and a rising series of value labels over the middle
 * row of DemoBoard's grid.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>Sets off a merge burst with its floating value label every second, and grows a new cube into place.</summary>
internal sealed class DemoEffects : Component
{
    private float _next;
    private int _round;

    protected internal override void Update()
    {
        if (Time.time < _next) return;
        // Counted from now, not from the missed time, so a long stall gives one burst and no
        // backlog.
        _next = Time.time + 1f;
        _round++;
        // Rounds 1, 2, 3 give x = −0.45, 0.5, −1.4: the row's first three columns.
        var at = new Vector3(-0.45f + (_round % 3 - 1) * 0.95f, 0.6f, 2.55f);
        var fx = ActiveScene.CreateObject("Burst");
        fx.transform.position = at;
        var burst = fx.AddComponent<ParticleBurst>();
        burst.colors = new[] { Color.Yellow, Color.White, Color.FromBytes(255, 150, 60) };
        var label = ActiveScene.CreateObject("Label");
        label.transform.position = at + new Vector3(0, 1.6f, 0);
        var sr = label.AddComponent<SpriteRenderer>();
        // Runs +16 to +256, then +8, and repeats.
        sr.sprite = new Sprite("num", "+" + (8 << (_round % 6)).ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White);
        sr.size = 0.7f;
        // Gone before the next label appears.
        Destroy(label, 0.9f);
    }
}
