using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>--autoplay on the headless host: the real play scene, fed by the script frame by frame as the window loop does.</summary>
public sealed class AutoPlayerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The play scene on the headless host, with its own temporary data directory.</summary>
    private sealed class Headless : IDisposable
    {
        private readonly TempDir _dir = new();
        public readonly GameHost Host;
        public readonly List<int> PlayerValues = new();
        private GameObject? _lastPlayer;

        public Headless(int seed)
        {
            Host = new GameHost(new HostOptions { DataDirectory = _dir.Path, Seed = seed, Clock = () => new DateTime(2026, 12, 23, 12, 0, 0) });
            PlayScene.Register(Host);
            Host.LoadScene(PlayScene.Name);
        }

        public Scene Scene => Host.Scene!;
        public string SnapshotPath => Path.Combine(_dir.Path, DataManager.FileName);

        /// <summary>One frame as the window loop runs it; notes the value of every new player cube.</summary>
        public void Step(AutoPlayer? autoplay)
        {
            autoplay?.WriteFrame(Host.Input, Host.Scene, Time.time, 540, 960);
            Host.Frame(Frame);
            if (Scene.Find("PlayerCube") is { } p && p != _lastPlayer)
            {
                _lastPlayer = p;
                PlayerValues.Add(p.GetComponent<CubeController>()?.cubeValue ?? -1);
            }
        }

        public void Dispose()
        {
            Host.Dispose();
            _dir.Dispose();
        }
    }

    private static List<float> FiredXs(Headless g, AutoPlayer autoplay, int maxFrames, List<float>? pressTimes = null)
    {
        var xs = new List<float>();
        PlayerCubeController? watched = null;
        for (int i = 0; i < maxFrames && autoplay.Playing; i++)
        {
            autoplay.WriteFrame(g.Host.Input, g.Scene, Time.time, 540, 960);
            if (g.Host.Input.MouseDown) pressTimes?.Add(Time.time);
            watched ??= AutoPlayer.ReadyPlayer(g.Scene);
            g.Host.Frame(Frame);
            if (watched is { IsWaiting: false })
            {
                xs.Add(watched.transform.position.X);
                watched = null;
            }
        }
        return xs;
    }

    [Fact]
    public void PlaysTheAskedShots_SidewaysAndAboutOneASecond_ThenLetsTheDevicesThrough()
    {
        using var g = new Headless(seed: 5);
        var autoplay = new AutoPlayer(6, gameSeed: 5);
        var presses = new List<float>();
        var xs = FiredXs(g, autoplay, maxFrames: 60 * 30, presses);

        Assert.False(autoplay.Playing, "the shots were not all played within 30 s of game time");
        Assert.Equal(6, autoplay.ShotsFired);
        Assert.Equal(6, xs.Count);
        Assert.Equal(6, presses.Count);
        for (int i = 1; i < presses.Count; i++)
            Assert.InRange(presses[i] - presses[i - 1], AutoPlayer.ShotInterval - 0.001f, 3f);
        // The drags differ: the cubes leave from different places, inside the board.
        Assert.True(xs.Distinct().Count() >= 4, $"fired from x = {string.Join(", ", xs)}");
        Assert.All(xs, x => Assert.InRange(x, -PlayerCubeController.LateralBound, PlayerCubeController.LateralBound));

        // Done: the frame is the devices' again.
        g.Host.Input.MouseHeld = true;
        g.Host.Input.MousePosition = new Vector2(11, 22);
        autoplay.WriteFrame(g.Host.Input, g.Scene, Time.time, 540, 960);
        Assert.True(g.Host.Input.MouseHeld);
        Assert.Equal(new Vector2(11, 22), g.Host.Input.MousePosition);
    }

    [Fact]
    public void WhilePlaying_TheDevicesInputIsReplaced()
    {
        using var g = new Headless(seed: 2);
        var autoplay = new AutoPlayer(1, gameSeed: 2);
        for (int i = 0; i < 5; i++)
        {
            var f = g.Host.Input;
            f.MouseDown = f.MouseUp = f.MouseHeld = true;
            f.MousePosition = new Vector2(3, 4);
            f.KeysDown.Add(KeyCode.Space);
            f.KeysHeld.Add(KeyCode.Left);
            f.Touches.Add(new Touch(0, new Vector2(3, 4), Vector2.Zero, TouchPhase.Began));
            autoplay.WriteFrame(f, g.Scene, Time.time, 540, 960);
            // Still waiting for the cube's appearance: nothing is pressed, and nothing of the devices is left.
            Assert.False(f.MouseDown || f.MouseUp || f.MouseHeld);
            Assert.Empty(f.KeysDown);
            Assert.Empty(f.KeysHeld);
            Assert.Empty(f.Touches);
            Assert.NotEqual(new Vector2(3, 4), f.MousePosition);
            g.Host.Frame(Frame);
        }
    }

    [Fact]
    public void AShotTheGameDidNotTake_IsTriedAgain_AndNotCounted()
    {
        using var g = new Headless(seed: 3);
        var autoplay = new AutoPlayer(1, gameSeed: 3);
        // Run until the press has gone out, then pause the game: the drag and the release fall on a paused game.
        Assert.True(StepUntil(g, autoplay, () => g.Host.Input.MouseDown, 300), "no press within 5 s");
        GameManager._instance!.gameState = GameManager.GameState.PAUSE;
        g.Host.Frame(Frame);
        for (int i = 0; i < AutoPlayer.MaxDragFrames + 3; i++) g.Step(autoplay);
        Assert.Equal(0, autoplay.ShotsFired);
        Assert.True(autoplay.Playing);
        Assert.True(g.Scene.Find("PlayerCube")!.GetComponent<PlayerCubeController>()!.IsWaiting);

        GameManager._instance!.gameState = GameManager.GameState.PLAY;
        Assert.True(StepUntil(g, autoplay, () => !autoplay.Playing, 300), "the shot was not tried again");
        Assert.Equal(1, autoplay.ShotsFired);
    }

    private static bool StepUntil(Headless g, AutoPlayer autoplay, Func<bool> afterWrite, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            autoplay.WriteFrame(g.Host.Input, g.Scene, Time.time, 540, 960);
            bool done = afterWrite();
            g.Host.Frame(Frame);
            if (done) return true;
        }
        return false;
    }

    [Fact]
    public void TheScriptDrawsNothingFromTheGamesSource()
    {
        // Autoplayed shots and plain taps use the same number of the game's draws per shot, so the player cubes come
        // with the same values in the same order; a script that drew from the game's source would shift them.
        const int seed = 11, shots = 5;
        List<int> autoValues;
        using (var g = new Headless(seed))
        {
            var autoplay = new AutoPlayer(shots, seed);
            for (int i = 0; i < 60 * 30 && autoplay.Playing; i++) g.Step(autoplay);
            for (int i = 0; i < 120; i++) g.Step(null);
            autoValues = g.PlayerValues;
        }
        List<int> tapValues;
        using (var g = new Headless(seed))
        {
            for (int s = 0; s < shots; s++)
            {
                for (int i = 0; i < 600 && AutoPlayer.ReadyPlayer(g.Scene) is null; i++) g.Step(null);
                g.Host.Input.MouseDown = g.Host.Input.MouseHeld = true;
                g.Step(null);
                g.Host.Input.MouseHeld = false;
                g.Host.Input.MouseUp = true;
                g.Step(null);
                for (int i = 0; i < 60; i++) g.Step(null);
            }
            for (int i = 0; i < 120; i++) g.Step(null);
            tapValues = g.PlayerValues;
        }
        Assert.True(autoValues.Count >= shots + 1, $"only {autoValues.Count} player cubes");
        Assert.Equal(tapValues.Take(shots + 1), autoValues.Take(shots + 1));
    }

    [Fact]
    public void TheSameSeedAndShots_GiveTheSameSnapshot_WhateverRanBefore()
    {
        static byte[] Play(int seed, int shots)
        {
            using var g = new Headless(seed);
            var autoplay = new AutoPlayer(shots, seed);
            for (int i = 0; i < 60 * 20; i++) g.Step(autoplay);
            Assert.False(autoplay.Playing);
            g.Host.Quit();
            return File.ReadAllBytes(g.SnapshotPath);
        }
        var first = Play(21, 8);
        _ = Play(5, 3); // another game in between leaves its traces in whatever is class-wide
        var again = Play(21, 8);
        Assert.Equal(first, again);
    }

    [Fact]
    public void TheScriptFollowsTheSeed()
    {
        static List<float> Run(int seed)
        {
            using var g = new Headless(seed: 1);
            return FiredXs(g, new AutoPlayer(4, seed), 60 * 20);
        }
        Assert.Equal(Run(8), Run(8));
        Assert.NotEqual(Run(8), Run(9));
    }

    /// <summary>A panel that stops play is answered through the pointer, so a long run goes on across games.</summary>
    [Theory]
    [InlineData("gameOver")]
    [InlineData("reward")]
    [InlineData("max")]
    public void APanelThatStopsPlay_IsAnswered_AndPlayGoesOn(string panel)
    {
        using var g = new Headless(seed: 4);
        var autoplay = new AutoPlayer(shots: 50, gameSeed: 4);
        for (int i = 0; i < 30; i++) g.Step(null);
        var first = g.Scene;
        switch (panel)
        {
            case "gameOver": GameManager._instance!.InvokeGameOver(); break;
            case "reward": UIManager._instance!.RewardUIComplete("bomb", 128); break;
            case "max": UIManager._instance!.MaxUI(); break;
        }
        Assert.NotEqual(GameManager.GameState.PLAY, GameManager._instance!.gameState);
        bool played = false;
        for (int i = 0; i < 600 && !played; i++)
        {
            g.Step(autoplay);
            played = GameManager._instance is { gameState: GameManager.GameState.PLAY, IsDestroyed: false } && autoplay.ShotsFired > 0;
        }
        Assert.True(played, $"after the {panel} panel the autoplay never shot again (state {GameManager._instance?.gameState})");
        // The game over and the maximum screen start a new game; a reward panel only closes.
        Assert.Equal(panel != "reward", !ReferenceEquals(first, g.Scene));
    }
}
