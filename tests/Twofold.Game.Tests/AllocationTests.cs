using System.Numerics;
using Twofold.Engine;
using Xunit.Abstractions;

namespace Twofold.Game.Tests;

/// <summary>
/// The game's own frame allocates nothing once the board is running: on a settled board and through
/// scripted shots, at even and uneven frame times. Frames that make or remove objects pay for what they
/// make and are counted apart (see <see cref="AllocationMeter"/>); so is what Jitter2's own steps allocate.
/// </summary>
public sealed class AllocationTests(ITestOutputHelper output)
{
    /// <summary>Frame times in turn: even 60 fps; and a mix of fast and slow frames with a 0.1 s stall among them.</summary>
    public static TheoryData<string, float[]> Paces() => new()
    {
        { "60 fps", new[] { 1f / 60f } },
        { "uneven", new[] { 1f / 60f, 1f / 144f, 1f / 30f, 1f / 90f, 1f / 60f, 1f / 24f, 0.1f, 1f / 120f } },
    };

    private static void Frame(TestGame g, float[] pace, ref int i) => g.Host.Frame(pace[i++ % pace.Length]);

    [Theory]
    [MemberData(nameof(Paces))]
    public void SettledBoard_FramesAllocateNothing(string name, float[] pace)
    {
        using var g = new TestGame(seed: 3);
        int i = 0;
        for (int k = 0; k < 400; k++) Frame(g, pace, ref i);

        var meter = new AllocationMeter();
        meter.Mark(g.Scene);
        for (int k = 0; k < 600; k++)
        {
            Frame(g, pace, ref i);
            meter.Mark(g.Scene);
        }
        output.WriteLine($"{name}: {meter.Summary()}");
        Assert.Equal(600, meter.SteadyFrames);
        Assert.True(meter.SteadyBytes == 0, $"{name}: {meter.Summary()}");
        Assert.Equal(0, meter.SteadyLibraryBytes);
    }

    /// <summary>
    /// Shots aimed through the pointer as a player makes them: a press, a drag sideways over a few frames, the
    /// release, then a wait while the shot lands, merges and the next cube appears. Nothing in the measured
    /// loop allocates of its own (no lambdas, no LINQ), so every byte counted is the game's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paces))]
    public void ScriptedPlay_SteadyFramesAllocateNothing(string name, float[] pace)
    {
        using var g = new TestGame(seed: 3);
        var rng = new System.Random(11);
        var input = g.Host.Input;
        int i = 0;
        for (int k = 0; k < 200; k++) Frame(g, pace, ref i);

        var meter = new AllocationMeter();
        const int warmUpShots = 3, shots = 20;
        for (int shot = 0; shot < warmUpShots + shots; shot++)
        {
            // The first shots warm up what a first shot, merge and burst make once; then counting starts.
            if (shot == warmUpShots) meter.Mark(g.Scene);
            bool counting = shot >= warmUpShots;
            var press = new Vector2(270, 800);
            int offset = rng.Next(-30, 31), drag = rng.Next(3, 10);
            input.MousePosition = press;
            input.MouseDown = input.MouseHeld = true;
            Frame(g, pace, ref i);
            if (counting) meter.Mark(g.Scene);
            for (int k = 1; k <= drag; k++)
            {
                input.MousePosition = press + new Vector2(offset * k / (float)drag, 0);
                input.MouseHeld = true;
                Frame(g, pace, ref i);
                if (counting) meter.Mark(g.Scene);
            }
            input.MouseHeld = false;
            input.MouseUp = true;
            Frame(g, pace, ref i);
            if (counting) meter.Mark(g.Scene);
            for (float waited = 0; waited < 1.2f; waited += pace[i % pace.Length])
            {
                Frame(g, pace, ref i);
                if (counting) meter.Mark(g.Scene);
            }
        }
        output.WriteLine($"{name}: {meter.Summary()}");
        Assert.True(meter.SteadyBytes == 0, $"{name}: {meter.Summary()}");
        // Play really happened: every taken shot gives its cube a body, and shots land, merge and burst.
        Assert.True(meter.BusyFrames >= shots, $"{name}: only {meter.BusyFrames} frames made anything");
        Assert.True(meter.SteadyFrames > 10 * shots, $"{name}: only {meter.SteadyFrames} steady frames");
    }
}
