using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>One look at the devices: the primary button's state, the pointer, the keys held, the touches.</summary>
internal readonly record struct InputSample(
    Vector2 Mouse,
    bool ButtonDown,
    IReadOnlySet<KeyCode> Keys,
    IReadOnlyList<(int id, Vector2 position)>? Touches = null);
