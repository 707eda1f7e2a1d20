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
        Assert.True(UIManager._instance!.gameOverPanel!.activeSelf);
        // Without advertising offers the continue button continues at once.
        UIManager._instance.adTime = false;
        return g;
    }

    /// <summary>Notes the game state in its own per-frame step.</summary>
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

        g.Click("overContinueBtn");
        Assert.False(UIManager._instance!.gameOverPanel!.activeSelf);
        Assert.Equal(GameManager.GameState.PLAY, State);
        Assert.Equal(!removed, g.Cubes.cubeList.Contains(cube));
        Assert.Equal(removed, cube.IsDestroyed);
        Assert.False(player.IsDestroyed);
        Assert.Contains(player, g.Cubes.cubeList);
        // The cube that ended the game is over the line, so it goes too.
        Assert.True(liner.IsDestroyed);
        Assert.Equal(removed, !SavedBoard.Values(g).Contains(8));
    }

    [Theory]
    [InlineData("even")]
    [InlineData("uneven")]
    public void ContinueSavesTheClearedBoardAndPlayResumesAtTheEndOfItsFrame(string pace)
    {
        using var g = new TestGame();
        g.ClearBoard();
        UIManager._instance!.adTime = false;
        var gone = g.PlaceCube(16, 0.5f, -2.6f);
        var liner = g.PlaceCube(2, -2f, InDeadZone);
        var slider = g.PlaceCube(32, 1.5f, 1f);
        g.Cubes.CreateBomb();
        var bomb = g.PlayerCube!;
        g.Step();
        slider.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 4f);
        Assert.True(RunUntil(g, Pace(pace), () => State == GameManager.GameState.END, 200));
        float stoppedAt = slider.transform.position.Z;

        var probe = g.Scene.CreateObject("Probe").AddComponent<StateProbe>();
        var button = UiDriver.CentreOf(g.Host, "overContinueBtn");
        UiDriver.Press(g.Host, button);
        probe.Seen.Clear();
        UiDriver.Release(g.Host, button);
        // The rest of the frame of the clean-up still sees the game over; the frame ends in play.
        Assert.Equal(new[] { GameManager.GameState.END }, probe.Seen);
        Assert.Equal(GameManager.GameState.PLAY, State);
        Assert.False(Dead.gameOverFlag);
        Assert.True(gone.IsDestroyed);
        Assert.True(liner.IsDestroyed);
        Assert.False(bomb.IsDestroyed);
        var kept = slider.GetComponent<Rigidbody>()!;
        Assert.Equal(RigidbodyConstraints.None, kept.constraints);
        Assert.True(kept.detectCollisions);
        Assert.Equal(new[] { 32, DataManager.BombMarker }, SavedBoard.Values(g));

        // The slider goes on where it was stopped, and the game with it.
        Frames(g, Pace(pace), 60);
        Assert.True(slider.transform.position.Z > stoppedAt + 0.05f, $"the slider did not go on from {stoppedAt}: {slider.transform.position.Z}");
        Assert.Equal(GameManager.GameState.PLAY, State);
    }

    // A cube lying on the floor reaches furthest along z when turned by 45°: half a diagonal, √½.
    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(45f)]
    [InlineData(70f)]
    public void EveryCubeThatCanEndTheGameIsOneAContinueClears(float yaw)
    {
        using var g = new TestGame();
        g.ClearBoard();
        UIManager._instance!.adTime = false;
        float rad = yaw * MathF.PI / 180f;
        float reach = 0.5f * (MathF.Abs(MathF.Cos(rad)) + MathF.Abs(MathF.Sin(rad)));
        // As far up the board as the cube can stand and still touch the zone.
        var cube = g.Cubes.CreateBoardCube(4, new Vector3(-1.5f, 0.5f, PlayScene.DeadLineZ + reach - 0.01f), MathUtil.Euler(0, yaw, 0), appear: false);
        Assert.True(RunUntil(g, Even, () => State == GameManager.GameState.END, 120), "the cube never ended the game");
        g.Click("overContinueBtn");
        Assert.True(cube.IsDestroyed);
        g.Run(2f);
        Assert.Equal(GameManager.GameState.PLAY, State);
    }
}
