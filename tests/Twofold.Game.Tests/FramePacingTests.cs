using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// Merges and removals at the frame times players really get: frames that hold two or more physics steps,
/// and one long stall just as the shot lands.
/// </summary>
public class FramePacingTests
{
    /// <summary>
    /// Frame time; a first frame of <c>lead</c> seconds, which moves where the physics steps fall within the
    /// frames (a strike in the first of two steps of a frame is the case that matters); and whether a single
    /// 0.1 s frame comes just as the shot reaches its target.
    /// </summary>
    public static TheoryData<float, float, bool> Paces()
    {
        var data = new TheoryData<float, float, bool> { { 1f / 60f, 0f, false }, { 1f / 60f, 0f, true } };
        foreach (var dt in new[] { 1f / 40f, 1f / 24f, 1f / 20f })
            foreach (var lead in new[] { 0f, 0.005f, 0.01f, 0.015f })
                data.Add(dt, lead, false);
        return data;
    }

    /// <summary>An emptied board with a 2 waiting.</summary>
    private static TestGame EmptyBoard()
    {
        var g = new TestGame(draws: new[] { 0.1f, 0.8f, 0.05f });
        g.Step();
        g.ClearBoard();
        return g;
    }

    /// <summary>
    /// Fires the waiting cube at the 60 fps pace of a real press, then steps the lead frame and frames of
    /// the pace for <paramref name="seconds"/>; with a stall, the frame in which the shot comes within 1.6 of
    /// <paramref name="target"/> is 0.1 s long. <paramref name="watch"/> runs after every frame.
    /// </summary>
    private static void ShootAndRun(TestGame g, GameObject target, (float dt, float lead, bool stall) pace, float seconds, Action watch)
    {
        var (dt, lead, stall) = pace;
        var shot = g.Shoot();
        g.Host.Frame(lead);
        bool stalled = false;
        for (float t = 0; t < seconds;)
        {
            float frame = dt;
            if (stall && !stalled && Vector3.Distance(shot.transform.position, target.transform.position) < 1.6f)
            {
                frame = 0.1f;
                stalled = true;
            }
            g.Host.Frame(frame);
            t += frame;
            watch();
        }
        if (stall) Assert.True(stalled, "the shot never came near its target");
    }

    [Theory]
    [MemberData(nameof(Paces))]
    public void MergedCubeHopsAtEveryPace(float dt, float lead, bool stall)
    {
        using var g = EmptyBoard();
        var target = g.PlaceCube(2, 0, 0);
        g.Run(0.5f);
        float peak = float.NegativeInfinity;
        ShootAndRun(g, target, (dt, lead, stall), 1.5f, () =>
        {
            foreach (var four in g.CubesOf(4)) peak = MathF.Max(peak, four.transform.position.Y);
        });
        Assert.True(target.IsDestroyed, "no merge");
        // Up at 7 from a resting height of 0.5: the top of the arc is 0.5 + 7² / (2 × 9.81) = 3.0.
        Assert.InRange(peak, 2.7f, 3.1f);
    }

    [Theory]
    [MemberData(nameof(Paces))]
    public void ChainCompletesAtEveryPace(float dt, float lead, bool stall)
    {
        using var g = EmptyBoard();
        var target = g.PlaceCube(2, 0, 0);
        g.PlaceCube(4, 0, 2);
        g.Run(0.5f);
        int score = g.Cubes.cubeScore;
        ShootAndRun(g, target, (dt, lead, stall), 4f, () => { });
        // 2 + 2 makes a 4 that hops onto the resting 4; once its rising time is over they make an 8.
        Assert.Single(g.CubesOf(8));
        Assert.Empty(g.CubesOf(4));
        Assert.Empty(g.CubesOf(2));
        Assert.Equal(score + 4 + 8, g.Cubes.cubeScore);
    }

    public static TheoryData<string, float, float, bool> Removals()
    {
        var data = new TheoryData<string, float, float, bool>();
        foreach (var kind in new[] { "bomb", "special" })
            foreach (var row in Paces())
                data.Add(kind, (float)row[0], (float)row[1], (bool)row[2]);
        return data;
    }

    /// <summary>
    /// A cube just behind the struck one, 0.05 apart: a bomb or a special pair removes the struck cube,
    /// and nothing is left to push the one behind, so it stays where it was. (A merge is left out: its
    /// new cube may rightly stand where the struck one was pushed to.)
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void RemovedCubesStopPushingAtOnce(string kind, float dt, float lead, bool stall)
    {
        using var g = EmptyBoard();
        var target = g.PlaceCube(kind == "special" ? 101 : 2, 0, 1);
        var behind = g.PlaceCube(64, 0, 2.05f);
        if (kind == "special") g.SetPlayerValue(101);
        if (kind == "bomb")
        {
            g.Cubes.CreateBomb();
            g.Step();
        }
        g.Run(0.5f);
        var rest = behind.transform.position;
        var probe = behind.AddComponent<ContactProbe>();
        float moved = 0;
        ShootAndRun(g, target, (dt, lead, stall), 0.3f, () => moved = MathF.Max(moved, Vector3.Distance(rest, behind.transform.position)));
        Assert.True(target.IsDestroyed, "the struck cube is still there");
        Assert.True(moved < 0.02f, $"the cube behind moved {moved}");
        Assert.DoesNotContain(probe.Reports, r => r.other == target);
    }
}
