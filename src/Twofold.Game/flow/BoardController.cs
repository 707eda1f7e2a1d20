using System.Globalization;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Freezes the board while a panel is up and resumes it with every body moving exactly as it was.
/// The bodies are those on <see cref="cubeRoot"/> and its active descendants, found anew at each call.
/// </summary>
public sealed class BoardController : Component
{
    public static BoardController? _instance;

    /// <summary>The cube container (or an ancestor): every board cube and the player cube live under it.</summary>
    public Transform? cubeRoot;

    // The motion of the bodies this controller holds frozen; a body is held from its freeze to its resume.
    private Dictionary<Rigidbody, (Vector3 Linear, Vector3 Angular)> _held = new();
    // The next freeze's map, swapped in, so that a freeze allocates nothing once the board has been seen.
    private Dictionary<Rigidbody, (Vector3 Linear, Vector3 Angular)> _nextHeld = new();
    private readonly List<Rigidbody> _bodies = new();

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    /// <summary>Pins every board body where it is, except the player cube, and records its motion.</summary>
    public void Sleep()
    {
        FindBodies();
        _nextHeld.Clear();
        foreach (var rb in _bodies)
        {
            if (rb.gameObject.name == GameNames.PlayerCube) continue;
            // A body already held by an earlier freeze reads zero now; its motion is the one recorded then.
            _nextHeld[rb] = rb.constraints == RigidbodyConstraints.FreezeAll && _held.TryGetValue(rb, out var kept)
                ? kept
                : (rb.velocity, rb.angularVelocity);
            rb.Sleep();
            rb.velocity = Vector3.Zero;
            rb.constraints = RigidbodyConstraints.FreezeAll;
            rb.detectCollisions = false;
        }
        (_held, _nextHeld) = (_nextHeld, _held);
        _nextHeld.Clear();
    }

    /// <summary>Releases every board body and gives the held ones back the motion recorded at their freeze.</summary>
    public void WakeUp()
    {
        FindBodies();
        foreach (var rb in _bodies)
        {
            try
            {
                rb.WakeUp();
                if (rb.gameObject.name == GameNames.PlayerCube)
                    Log.Info("velocity = " + rb.velocity.ToString("F2", CultureInfo.InvariantCulture));
                if (_held.TryGetValue(rb, out var motion))
                {
                    rb.velocity = motion.Linear;
                    rb.angularVelocity = motion.Angular;
                }
                rb.constraints = RigidbodyConstraints.None;
                rb.detectCollisions = true;
            }
            catch (Exception ex)
            {
                // One body that cannot be resumed must not keep the rest of the board frozen.
                Log.Warning($"BoardController: could not resume {rb.gameObject.name}: {ex.Message}");
            }
        }
        // Nothing is held any more: a second resume must not throw stale motion at bodies that have moved on.
        _held.Clear();
    }

    private void FindBodies()
    {
        _bodies.Clear();
        if (cubeRoot is { } root && !root.gameObject.IsDestroyed) Collect(root);
    }

    private void Collect(Transform t)
    {
        var o = t.gameObject;
        if (o.IsDestroyed || !o.activeSelf) return;
        if (o.GetComponent<Rigidbody>() is { IsDestroyed: false } rb) _bodies.Add(rb);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
