/*
 * Drives a headless game with scripted mouse and touch input and checks how the waiting object is
 * aimed, released and fired. ReadyGame supplies a cleared board with an object that accepts input;
 * the mouse helpers then write to the host's shared input state and step frames, so they must be
 * called as down, hold, up. Tests read the outcome from the object's position, its components and
 * Player.IsWaiting, which turns false once the shot is taken.
 */
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game.Tests;

public class AimFireTests
{
    /// <summary>
    /// Where each scripted press lands. Drags are offsets from this point, so an offset of 0 means
    /// the pointer is back where it went down.
    /// </summary>
    private static readonly Vector2 Press = new(270, 800);

    /// <summary>
    /// The first step brings the game up before the board is cleared. UntilReady must come last: an
    /// object that is still growing ignores drag and release, so a test that skipped it would see
    /// no reaction.
    /// </summary>
    private static TestGame ReadyGame()
    {
        var g = new TestGame(draws: new[] { 0.1f, 0.8f, 0.05f });
        g.Step();
        g.ClearBoard();
        g.UntilReady();
        return g;
    }

    private static void MouseDown(TestGame g)
    {
        g.Host.Input.MousePosition = Press;
        g.Host.Input.MouseDown = true;
        g.Host.Input.MouseHeld = true;
        g.Step();
    }

    /// <summary>
    /// The offset counts from Press, not from the last position. The pointer jumps there in the
    /// first frame and rests for the others, so (20, 3) is one move of 20 pixels and two still
    /// frames.
    /// </summary>
    private static void MouseHold(TestGame g, float offset, int frames)
    {
        g.Host.Input.MousePosition = Press + new Vector2(offset, 0);
        g.Step(frames);
    }

    /// <summary>
    /// The position is left alone, so the release happens where the last hold put the pointer.
    /// </summary>
    private static void MouseUp(TestGame g)
    {
        g.Host.Input.MouseHeld = false;
        g.Host.Input.MouseUp = true;
        g.Step();
    }

    /// <summary>
    /// The touch stays at Press in every frame and only its delta carries dx, so several moves add
    /// up: 10 and then -90 make -80.
    /// </summary>
    private static void TouchFrame(TestGame g, TouchPhase phase, float dx = 0)
    {
        g.Host.Input.Touches.Add(new Touch(0, Press, new Vector2(dx, 0), phase));
        g.Step();
    }

    private static float X(GameObject o) => o.transform.position.X;

    [Fact]
    public void TapFiresStraightAheadWithOneStepOfForce()
    {
        using var g = ReadyGame();
        var cube = g.PlayerCube!;
        var start = cube.transform.position;
        g.Tap();

        var rb = cube.GetComponent<Rigidbody>()!;
        Assert.Same(rb, g.Player.rb);
        Assert.False(g.Player.IsWaiting);
        Assert.Equal(1.05f, rb.mass, 5);
        Assert.Equal(50f, rb.angularDrag);
        // One physics step of the force: Δv = F / m × step.
        var v = rb.velocity;
        // The speed gained is 1100 / 1.05, about 1047.6, times the fixed step. A force applied for
        // two steps, or a mass left at another value, would miss this.
        Assert.Equal(1100f * Time.FixedStep / 1.05f, v.Z, 3);
        Assert.Equal(0f, v.X);
        // The shot has set the velocity, but the cube has not left the spawn yet; the movement is
        // checked after the 0.1 s run at the end.
        Assert.Equal(start, cube.transform.position);

        // Firing takes the aim line off the cube and puts a trail in its place, and the player's
        // own references must follow both changes.
        Assert.Null(cube.GetComponent<LineRenderer>());
        Assert.Null(g.Player.line);
        var trail = cube.GetComponent<TrailRenderer>()!;
        Assert.Same(trail, g.Player.tr);
        Assert.Equal((0.3f, 0.8f, 0.1f), (trail.time, trail.startWidth, trail.endWidth));
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f), trail.startColor);
        Assert.Same(g.Cubes.trailMaterial, trail.material);

        // The snapshot was written while the object still waited at the spawn.
        var saved = File.ReadAllLines(g.SnapshotPath).Select(l => CubeInfo.Parse(l, out _)!).ToList();
        // Exactly one saved line may carry this name, and its position must be the spawn point.
        var waiting = Assert.Single(saved, c => c.name == "PlayerCube");
        Assert.Equal(start, waiting.position);

        g.Run(0.1f);
        Assert.InRange(MathF.Abs(X(cube)), 0f, 0.01f);
        Assert.True(cube.transform.position.Z > start.Z + 1f);
    }

    [Fact]
    public void ReleaseFiresOnceAndAFlyingObjectIgnoresInput()
    {
        using var g = ReadyGame();
        var cube = g.PlayerCube!;
        g.Tap();
        float vz = cube.GetComponent<Rigidbody>()!.velocity.Z;
        int saves = File.ReadAllLines(g.SnapshotPath).Length;
        // Clears the first shot's sounds, so that a "shoot" clip found below could only come from
        // a second shot.
        g.Audio.Played.Clear();

        MouseDown(g);
        MouseHold(g, 20, 3);
        MouseUp(g);
        g.Tap();

        Assert.InRange(MathF.Abs(X(cube)), 0f, 0.01f);
        // Flight may slow the cube but must not speed it up; a second push would add to the
        // forward speed.
        Assert.True(cube.GetComponent<Rigidbody>()!.velocity.Z <= vz + 1e-3f);
        Assert.DoesNotContain(g.Audio.Played, p => p.clip.StartsWith("shoot", StringComparison.Ordinal));
        Assert.Equal(saves, File.ReadAllLines(g.SnapshotPath).Length);
    }

    /// <summary>World units per pixel of the headless host's plain projection.</summary>
    private const float PerPixel = 1f / Screen.DefaultPixelsPerUnit;

    /// <summary>
    /// The pointer's drag is the cube's move, pixel for pixel on screen, however the frames fall: in even frames,
    /// in uneven ones, in one long frame. Held still, it stays; past the bound it stops on it.
    /// </summary>
    [Theory]
    [InlineData(60f, new[] { 1f / 60 })]
    [InlineData(60f, new[] { 1f / 144 })]
    [InlineData(-60f, new[] { 1f / 30, 1f / 144, 0.1f, 1f / 60 })]
    [InlineData(35f, new[] { 0.25f })]
    [InlineData(-400f, new[] { 1f / 60 })]
    public void TheCubeFollowsTheDragPixelForPixel_AtAnyFrameRate_AndStopsWhenThePointerStops(float drag, float[] frames)
    {
        using var g = ReadyGame();
        var cube = g.PlayerCube!;
        MouseDown(g);
        Assert.Equal(0f, X(cube));
        // The drag spread over twelve frames whose lengths cycle through the table.
        for (int i = 1; i <= 12; i++)
        {
            // The position is computed from the whole drag, not summed, so frame 12 lands exactly
            // on it: a drag of 60 moves 5 pixels a frame. As i starts at 1, a table of several
            // lengths begins with its second entry.
            g.Host.Input.MousePosition = Press + new Vector2(drag * i / 12f, 0);
            g.Host.Frame(frames[i % frames.Length]);
        }
        float expected = Math.Clamp(drag * PerPixel, -1.7f, 1.7f);
        Assert.Equal(expected, X(cube), 4);
        // Holding still for 120 frames shows that the cube neither drifts nor catches up later.
        MouseHold(g, drag, 120);
        Assert.Equal(expected, X(cube), 4);
        Assert.False(g.Player.moveFlag);

        // Back to the press point: back to the middle, unless the bound ate part of the drag.
        MouseHold(g, 0, 1);
        // Drag beyond the bound is not remembered, so the way back counts from the bound at once.
        // A drag of -400 stopped at -1.7 returns to -1.7 + 400 * PerPixel, capped at 1.7, and not
        // to 0.
        Assert.Equal(Math.Clamp(expected - drag * PerPixel, -1.7f, 1.7f), X(cube), 4);
        MouseUp(g);
        Assert.False(g.Player.IsWaiting);
        Assert.False(g.Player.moveFlag);
    }

    [Fact]
    public void TheMoveOfAPixelFollowsTheCamera_ABiggerPictureMovesTheCubeLessPerPixel()
    {
        using var g = ReadyGame();
        var cube = g.PlayerCube!;
        // A camera that draws two pixels per unit more sideways than the plain one, at twice the scale.
        Screen.SetProjection((p, w, h) => new Vector2(w / 2f + p.X * 2 * Screen.DefaultPixelsPerUnit, h / 2f));
        MouseDown(g);
        MouseHold(g, 60, 1);
        // At twice the scale a pixel covers half the world distance, so 60 pixels move the cube by
        // 30 * PerPixel.
        Assert.Equal(60 * PerPixel / 2, X(cube), 4);
        // A camera that shows nothing of the cube: the plain scale.
        Screen.SetProjection((_, _, _) => null);
        MouseHold(g, 120, 1);
        // Only the 60 new pixels use the plain scale: 30 * PerPixel from before plus 60 * PerPixel
        // gives 90, which is 60 * 1.5.
        Assert.Equal(60 * PerPixel * 1.5f, X(cube), 4);
    }

    [Fact]
    public void MouseHeldOnThePressPointDoesNotMove()
    {
        using var g = ReadyGame();
        var cube = g.PlayerCube!;
        MouseDown(g);
        MouseHold(g, 0, 5);
        Assert.Equal(0f, X(cube));
        Assert.False(g.Player.moveFlag);
        Assert.True(g.Player.IsWaiting);
    }

    [Fact]
    public void TouchFollowsTheFingerAndACancelRepeatsTheLastMove()
    {
        using var g = ReadyGame();
        var cube = g.PlayerCube!;

        TouchFrame(g, TouchPhase.Began);
        Assert.Equal(0f, X(cube));
        TouchFrame(g, TouchPhase.Moved, 10);
        Assert.Equal(10 * PerPixel, X(cube), 5);
        TouchFrame(g, TouchPhase.Canceled);
        // The cancel has no delta of its own but applies the last one again: 10 + 10 = 20.
        Assert.Equal(20 * PerPixel, X(cube), 5);
        TouchFrame(g, TouchPhase.Stationary);
        TouchFrame(g, TouchPhase.Canceled);
        // The stationary frame made the last move 0, so this cancel repeats nothing and the cube
        // stays at 20.
        Assert.Equal(20 * PerPixel, X(cube), 5);
        // A fast flick is not clamped: the finger's whole movement counts.
        TouchFrame(g, TouchPhase.Moved, -90);
        // From 20 the flick of -90 leads to -70. The object still waits afterwards, so neither
        // cancel counted as a release.
        Assert.Equal(-70 * PerPixel, X(cube), 5);
        Assert.True(g.Player.IsWaiting);
        TouchFrame(g, TouchPhase.Ended);
        Assert.False(g.Player.IsWaiting);
    }

    [Fact]
    public void TouchWinsOverTheMouse()
    {
        using var g = ReadyGame();
        var cube = g.PlayerCube!;
        MouseDown(g);
        // The mouse is 20 pixels off and held, yet the cube stays at 0 because a touch is present
        // in the same frame.
        g.Host.Input.MousePosition = Press + new Vector2(20, 0);
        TouchFrame(g, TouchPhase.Stationary);
        Assert.Equal(0f, X(cube));
        g.Host.Input.MouseHeld = false;
        g.Host.Input.MouseUp = true;
        // The mouse release falls in a frame with a touch, so it must not fire either.
        TouchFrame(g, TouchPhase.Stationary);
        Assert.True(g.Player.IsWaiting);
    }

    [Fact]
    public void CubeStillAppearingIgnoresDragAndRelease()
    {
        using var g = new TestGame(draws: new[] { 0.1f, 0.8f, 0.05f });
        g.Step();
        var cube = g.PlayerCube!;
        Assert.True(cube.transform.localScale.X < 1f);
        MouseDown(g);
        MouseHold(g, 20, 2);
        MouseUp(g);
        // Guards the test itself: the whole gesture has to end while the cube is still growing, or
        // the checks below would prove nothing.
        Assert.True(cube.transform.localScale.X < 1f, "the appearance is too short for this fixture");
        Assert.Equal(0f, X(cube));
        Assert.True(g.Player.IsWaiting);

        g.UntilReady();
        Assert.Equal(Vector3.One, cube.transform.localScale);
        // The ignored release must leave no trace, so a tap on the full-size cube fires as usual.
        g.Tap();
        Assert.False(g.Player.IsWaiting);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BombsAndHeartsRespondAtAnyScale(bool heart)
    {
        using var g = ReadyGame();
        if (heart) g.Cubes.CreateHeart(); else g.Cubes.CreateBomb();
        g.Step();
        var item = g.PlayerCube!;
        // At half size a cube would ignore the gesture; bombs and hearts have to follow the drag
        // and fire all the same.
        item.transform.localScale = new Vector3(0.5f);
        float x0 = X(item);
        MouseDown(g);
        MouseHold(g, 20, 3);
        Assert.Equal(x0 + 20 * PerPixel, X(item), 4);
        MouseUp(g);
        // The body is the sign that the release fired the item.
        Assert.NotNull(item.GetComponent<Rigidbody>());
    }

    [Theory]
    [InlineData(GameManager.GameState.PAUSE)]
    [InlineData(GameManager.GameState.END)]
    public void OutsidePlayInputIsIgnoredButTheAimLineFollows(GameManager.GameState state)
    {
        using var g = ReadyGame();
        var cube = g.PlayerCube!;
        // The state is set before any input, so a full mouse gesture and a touch that moves and
        // ends all fall outside play.
        GameManager._instance!.gameState = state;
        MouseDown(g);
        MouseHold(g, 20, 5);
        MouseUp(g);
        TouchFrame(g, TouchPhase.Moved, 20);
        TouchFrame(g, TouchPhase.Ended);
        Assert.Equal(0f, X(cube));
        Assert.True(g.Player.IsWaiting);

        // Input cannot move the cube here, so the test moves it by hand; the line must start at
        // the new place after one step.
        cube.transform.position = new Vector3(1.2f, 0.5f, -3.5f);
        g.Step();
        var line = cube.GetComponent<LineRenderer>()!;
        var from = cube.transform.Find("lineSpawnPos")!.position;
        Assert.Equal(from, line.GetPosition(0));
        // The line runs 9 units straight ahead along Z from the cube's lineSpawnPos child.
        Assert.Equal(from + new Vector3(0, 0, 9), line.GetPosition(1));
        Assert.Equal((0.5f, 0.5f), (line.startWidth, line.endWidth));
        Assert.Same(g.Cubes.lineMaterial, line.material);

        GameManager._instance!.gameState = GameManager.GameState.PLAY;
        g.Tap();
        Assert.False(g.Player.IsWaiting);
    }
}
