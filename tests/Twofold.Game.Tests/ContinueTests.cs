using System.Numerics;
using Twofold.Engine;
using static Twofold.Game.Tests.FlowFixture;

namespace Twofold.Game.Tests;

/// <summary>The continue after a real game over: which cubes go, the saved board, and when play comes back.</summary>
public sealed class ContinueTests
{
    /// <summary>An empty board that a cube resting in the dead-line zone has just lost.</summary>
    private static TestGame Lost(out GameObject liner, float[]? pace = null)
    {
        var g = new TestGame();
        g.ClearBoard();
        liner = g.PlaceCube(2, -2f, InDeadZone);
        Assert.True(RunUntil(g, pace ?? Even, () => State == GameManager.GameState.END, 120), "the game never ended");
        return g;
    }

    /// <summary>Calls the continue from inside a frame, as a button's click or an advertisement's reward does.</summary>
    private sealed class ContinueInFrame : Component
    {
        public bool Armed;
        protected internal override void Update()
        {
            if (!Armed) return;
            Armed = false;
            GameManager._instance!.GameContinue();
        }
    }

    /// <summary>Notes the game state in its own per-frame step, after the one above.</summary>
    private sealed class StateProbe : Component
    {
        public readonly List<GameManager.GameState> Seen = new();
        protected internal override void Update() => Seen.Add(GameManager._instance!.gameState);
    }

    [Theory]
    [InlineData(-1.85f, true)]
    [InlineData(-1.84f, false)]
    [InlineData(-1.86f, true)]
    [InlineData(-3.2f, true)]
    [InlineData(0.5f, false)]
    public void ContinueRemovesTheBoardCubesAtOrNearerThanTheLimitAndNeverThePlayerCube(float z, bool removed)
    {
        using var g = Lost(out var liner);
        var cube = g.PlaceCube(8, 1.5f, 2f);
        g.Step();
        // Put where the row says while the board is frozen; a frozen cube stays where it is put.
        cube.transform.position = new Vector3(1.5f, 0.5f, z);
        var player = g.PlayerCube!;
        Assert.True(player.transform.position.Z <= GameManager.ContinueClearZ, "the player cube should wait beyond the limit");

        Manager.GameContinue();
        Assert.Equal(!removed, g.Cubes.cubeList.Contains(cube));
        g.Step();
        Assert.Equal(removed, cube.IsDestroyed);
        Assert.False(player.IsDestroyed);
        Assert.Contains(player, g.Cubes.cubeList);
        Assert.False(liner.IsDestroyed);
        Assert.Equal(removed, !SavedBoard.Values(g).Contains(8));
    }

    [Theory]
    [InlineData("even")]
    [InlineData("uneven")]
    public void ContinueSavesTheClearedBoardAndPlayResumesAtTheEndOfItsFrame(string pace)
    {
        using var g = new TestGame();
        g.ClearBoard();
        var gone = g.PlaceCube(16, 0.5f, -2.6f);
        var liner = g.PlaceCube(2, -2f, InDeadZone);
        var slider = g.PlaceCube(32, 1.5f, 1f);
        g.Cubes.CreateBomb();
        var bomb = g.PlayerCube!;
        g.Step();
        slider.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 4f);
        Assert.True(RunUntil(g, Pace(pace), () => State == GameManager.GameState.END, 200));
        float stoppedAt = slider.transform.position.Z;

        var trigger = g.Scene.CreateObject("ContinueButton").AddComponent<ContinueInFrame>();
        var probe = g.Scene.CreateObject("Probe").AddComponent<StateProbe>();
        g.Step();
        probe.Seen.Clear();
        trigger.Armed = true;
        g.Step();
        // The rest of the frame of the clean-up still sees the game over; the frame ends in play.
        Assert.Equal(new[] { GameManager.GameState.END }, probe.Seen);
        Assert.Equal(GameManager.GameState.PLAY, State);
        Assert.False(Dead.gameOverFlag);
        Assert.True(gone.IsDestroyed);
        Assert.False(bomb.IsDestroyed);
        foreach (var kept in new[] { liner, slider })
        {
            var rb = kept.GetComponent<Rigidbody>()!;
            Assert.Equal(RigidbodyConstraints.None, rb.constraints);
            Assert.True(rb.detectCollisions);
        }
        Assert.Equal(new[] { 2, 32, DataManager.BombMarker }, SavedBoard.Values(g));

        // The slider goes on where it was stopped; the cube left in the zone ends the game again.
        Assert.True(RunUntil(g, Pace(pace), () => State == GameManager.GameState.END, 200), "the cube left in the zone never ended the game");
        Assert.True(slider.transform.position.Z > stoppedAt + 0.05f, $"the slider did not go on from {stoppedAt}: {slider.transform.position.Z}");
    }
}
