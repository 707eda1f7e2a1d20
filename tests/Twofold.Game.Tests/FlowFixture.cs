using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>Shared pieces of the game-flow tests: frame paces, the zones' places and a listener on a zone.</summary>
public static class FlowFixture
{
    /// <summary>A fast monitor, a hitch, a slow frame, a tiny one and one long frame that hits the step limit.</summary>
    public static readonly float[] Uneven = { 1f / 144f, 1f / 60f, 0.05f, 1f / 30f, 0.004f, 0.2f, 1f / 90f };
    public static readonly float[] Even = { 1f / 60f };

    public static float[] Pace(string name) => name == "even" ? Even : Uneven;

    /// <summary>A z where a cube rests wholly inside the dead-line zone, and one where it touches only the hint zone.</summary>
    public const float InDeadZone = -2.4f;
    public const float InHintZone = -1.5f;

    public static GameManager Manager => GameManager._instance!;
    public static DeadLine Dead => DeadLine._instance!;
    public static Prompt Hint => Prompt._instance!;
    public static GameManager.GameState State => GameManager._instance!.gameState;

    /// <summary>Runs frames at a pace until the condition holds; the frame times run are returned through <paramref name="ran"/>.</summary>
    public static bool RunUntil(TestGame g, float[] pace, Func<bool> condition, int maxFrames, List<float>? ran = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            float dt = pace[i % pace.Length];
            g.Host.Frame(dt);
            ran?.Add(dt);
        }
        return condition();
    }

    public static void Frames(TestGame g, float[] pace, int n)
    {
        for (int i = 0; i < n; i++) g.Host.Frame(pace[i % pace.Length]);
    }

    /// <summary>Listens on a zone's object: every stay report, with the physics step, the other's name and the state after the zone's own handler.</summary>
    public static StayLog Listen(TestGame g, string zoneObject) => g.Scene.Find(zoneObject)!.AddComponent<StayLog>();
}

/// <summary>
/// Added after the zone's own component, so each report reaches it after the zone has handled the same report.
/// </summary>
public sealed class StayLog : Component
{
    public readonly List<(long step, string name, GameManager.GameState state, float deadTime)> Reports = new();

    protected internal override void OnTriggerStay(BoxCollider other) =>
        Reports.Add((gameObject.scene.Physics.Steps, other.gameObject.name, GameManager._instance!.gameState, DeadLine._instance!.time));

    /// <summary>The distinct physics steps in which a board cube was reported.</summary>
    public List<long> CubeSteps() =>
        Reports.Where(r => r.name is "Cube" or "Cube(Clone)").Select(r => r.step).Distinct().ToList();
}

/// <summary>The saved board as records, in file order.</summary>
public static class SavedBoard
{
    public static List<CubeInfo> Read(TestGame g) =>
        File.Exists(g.SnapshotPath)
            ? File.ReadAllLines(g.SnapshotPath).Where(l => l.Length > 0).Select(l => CubeInfo.Parse(l, out _)!).ToList()
            : new List<CubeInfo>();

    public static List<int> Values(TestGame g) => Read(g).Select(r => r.cubeValue).ToList();
}
