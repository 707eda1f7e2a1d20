using System.Numerics;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// One look at the devices: the pointer, the primary button's level, the keys held, the touches; the keys
/// pressed since the last look, held or not; and, where a raw source of button changes exists, the
/// changes it saw since the last look (true = press, oldest first; null when there is no such source).
/// </summary>
internal readonly record struct InputSample(
    Vector2 Mouse,
    bool ButtonDown,
    IReadOnlySet<KeyCode> Keys,
    IReadOnlyList<(int id, Vector2 position)>? Touches = null,
    IReadOnlySet<KeyCode>? KeysPressed = null,
    IReadOnlyList<bool>? RawButton = null);
