using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// The knock of two cubes of different values, at the contact level: an impact knocks, as loud as it was
/// hard; cubes that rest against each other are silent however long the contact lasts; and knocks keep
/// their spacing whatever the frame times.
/// </summary>
public sealed class KnockTests
{
    /// <summary>A started game with an empty board that never sleeps, so every lasting contact is reported every step.</summary>
    private static TestGame AwakeBoard()
    {
        var g = new TestGame();
        g.Step();
        g.ClearBoard();
        g.Scene.Physics.World.AllowDeactivation = false;
        return g;
    }

    private static int Knocks(TestGame g) => g.TakePlayed().Count(p => p == ("Sound2", "hit"));

    private static void Push(GameObject cube, float vx) => cube.GetComponent<Rigidbody>()!.velocity = new Vector3(vx, 0, 0);

    [Theory]
    [InlineData("even")]
    [InlineData("uneven")]
    public void Cubes_resting_against_each_other_are_silent(string pace)
    {
        using var g = AwakeBoard();
        // A row of unequal neighbours, each just touching the next, clear of the walls.
        var row = Enumerable.Range(0, 5).Select(i => g.PlaceCube(8 << (i % 2), (i - 2) * 0.99f, 2f)).ToList();
        var probe = row[2].AddComponent<ContactProbe>();
        g.Run(1f);
        g.TakePlayed();
        probe.Reports.Clear();

        FlowFixture.Frames(g, FlowFixture.Pace(pace), 600);

        Assert.Equal(0, Knocks(g));
        // Not for want of contacts: the middle cube heard its two neighbours on every step.
        Assert.True(probe.Reports.Count(r => !r.enter && r.other.tag == GameNames.CubeTag) > 200, $"{probe.Reports.Count} reports");
    }

    /// <summary>A cube sent at a resting neighbour of another value from just beside it, or struck while they already touch.</summary>
    [Theory]
    [InlineData(false, 0.15f, false)]
    [InlineData(false, 1.5f, true)]
    [InlineData(false, 4f, true)]
    [InlineData(false, 16f, true)]
    [InlineData(true, 0.2f, false)]
    [InlineData(true, 1.5f, true)]
    [InlineData(true, 4f, true)]
    [InlineData(true, 16f, true)]
    public void A_strike_knocks_as_loud_as_it_was_hard(bool alreadyTouching, float speed, bool knocks)
    {
        using var g = AwakeBoard();
        var audio = AudioManager._instance!;
        var a = g.PlaceCube(8, alreadyTouching ? -0.995f : -1.03f, 2f);
        var b = g.PlaceCube(16, 0f, 2f);
        g.Run(0.5f);
        g.TakePlayed();

        Push(a, speed);
        Push(b, -speed);
        g.Run(0.3f);

        Assert.Equal(knocks ? 1 : 0, Knocks(g));
        if (!knocks) return;
        // Both came in at the speed given (less a little friction): the closing speed is twice it.
        float expected = AudioManager.KnockScale(2 * speed);
        Assert.InRange(audio.sound2.playScale, expected * 0.8f, expected * 1.01f);
    }

    [Fact]
    public void A_harder_strike_is_louder_up_to_full_strength()
    {
        float[] speeds = { 0.5f, 1f, 2f, 4f, 8f, 20f };
        var scales = speeds.Select(AudioManager.KnockScale).ToList();
        Assert.Equal(scales.OrderBy(s => s), scales);
        Assert.True(scales[0] > 0 && scales[0] < 0.1f);
        Assert.Equal(1f, scales[^1]);
    }

    /// <summary>
    /// Four resting pairs struck over and over, one pair a frame: knocks come no closer than the spacing,
    /// at 144 frames a second, at uneven times and through single long frames, and still keep coming.
    /// </summary>
    [Theory]
    [InlineData("even")]
    [InlineData("uneven")]
    [InlineData("fast")]
    [InlineData("long")]
    public void Knocks_keep_their_spacing_at_any_frame_times(string pace)
    {
        float[] times = pace switch
        {
            "fast" => new[] { 1f / 144f },
            "long" => new[] { 1f / 60f, 1f / 60f, 0.25f, 1f / 60f, 0.11f },
            _ => FlowFixture.Pace(pace),
        };
        using var g = AwakeBoard();
        var audio = AudioManager._instance!;
        // Eight values, all different, so that no two cubes merge however the pairs drift.
        var pairs = Enumerable.Range(0, 4)
            .Select(i => (a: g.PlaceCube(2 << (2 * i), -0.5f, 1f + 1.5f * i), b: g.PlaceCube(4 << (2 * i), 0.5f, 1f + 1.5f * i)))
            .ToList();
        g.Run(0.5f);
        g.TakePlayed();

        var starts = new List<float>();
        float last = audio.sound2.startedAt;
        for (int frame = 0; frame < 1200 && Time.time < 20f; frame++)
        {
            var (a, b) = pairs[frame % pairs.Count];
            Push(a, 2f);
            Push(b, -2f);
            g.Host.Frame(times[frame % times.Length]);
            if (audio.sound2.startedAt != last) starts.Add(last = audio.sound2.startedAt);
        }

        Assert.True(starts.Count > 20, $"only {starts.Count} knocks");
        var gaps = starts.Zip(starts.Skip(1), (x, y) => y - x).ToList();
        Assert.True(gaps.Min() >= AudioManager.KnockSpacing - 1e-4f, $"two knocks {gaps.Min() * 1000:0.0} ms apart");
    }
}
