using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>The real play scene on the headless host, with boards laid out for measuring.</summary>
public sealed class Board : IDisposable
{
    public const float Frame60 = 1f / 60f;

    private readonly string _dir;

    public Board(int seed = 7)
    {
        _dir = Path.Combine(Path.GetTempPath(), "twofold-bench-" + Guid.NewGuid().ToString("N"));
        // The saves are written as the desktop game writes them: on a worker, not in the frame.
        Host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = seed, Clock = () => new DateTime(2026, 12, 23, 12, 0, 0), WriteFilesInBackground = true });
        PlayScene.Register(Host);
        Host.LoadScene(PlayScene.Name);
        Host.Frame(Frame60);
        Clear();
    }

    public GameHost Host { get; }
    public CubeManager Cubes => CubeManager._instance!;
    public Scene Scene => Host.Scene!;

    /// <summary>Removes every board cube, keeping the waiting player cube.</summary>
    public void Clear()
    {
        foreach (var o in Cubes.cubeList.ToArray())
        {
            if (o.name == "PlayerCube") continue;
            Cubes.cubeList.Remove(o);
            Component.Destroy(o);
        }
        Host.Frame(Frame60);
    }

    public GameObject Place(int value, float x, float z, float y = 0.5f)
    {
        var o = Cubes.CreateBoardCube(value, new Vector3(x, y, z), Quaternion.Identity, appear: false);
        o.name = "Cube";
        return o;
    }

    /// <summary>
    /// Stacks of cubes on a grid between the dead line and the far wall, neighbours never equal
    /// (the value index steps by 1, 2 and 4 along x, z and height), so nothing merges.
    /// </summary>
    public void Fill(int count, int baseExponent = 1, Func<float, bool>? columnAllowed = null)
    {
        float[] xs = { -2.2f, -1.1f, 0f, 1.1f, 2.2f };
        int placed = 0;
        for (int k = 0; placed < count; k++)
            for (int j = 0; j < 7 && placed < count; j++)
                for (int i = 0; i < xs.Length && placed < count; i++)
                {
                    if (columnAllowed is not null && !columnAllowed(xs[i])) continue;
                    int e = baseExponent + (i + 2 * j + 4 * k) % 8;
                    Place(1 << e, xs[i], -0.9f + j * 1.05f, 0.5f + k * 1.02f);
                    placed++;
                }
    }

    /// <summary>Runs frames until every board body sleeps (or the limit passes).</summary>
    public void Settle(float maxSeconds = 12f, float dt = 0.02f)
    {
        for (float t = 0; t < maxSeconds; t += dt)
        {
            Host.Frame(dt);
            if (t > 1.5f && AllAsleep()) break;
        }
    }

    public bool AllAsleep()
    {
        foreach (var o in Cubes.cubeList)
            if (o.GetComponent<Rigidbody>() is { } rb && !rb.IsSleeping()) return false;
        return true;
    }

    /// <summary>Press, drag to an offset (the cube follows it on screen), hold a few frames, release: one shot.</summary>
    public void Shot(float offsetPx, int holdFrames = 3)
    {
        var input = Host.Input;
        input.MousePosition = new Vector2(270, 800);
        input.MouseDown = true;
        input.MouseHeld = true;
        Host.Frame(Frame60);
        input.MousePosition = new Vector2(270 + offsetPx, 800);
        for (int i = 0; i < holdFrames; i++) Host.Frame(Frame60);
        input.MouseHeld = false;
        input.MouseUp = true;
        Host.Frame(Frame60);
    }

    /// <summary>The game-over panel is up: the game has ended and waits for the player.</summary>
    public bool GameOverShown => UIManager._instance?.gameOverPanel is { activeSelf: true }
        && GameManager._instance is { gameState: GameManager.GameState.END };

    /// <summary>
    /// Presses the game-over panel's continue button and lets go over it, as a player goes on: the cubes near the
    /// line are cleared and play resumes. Advertising offers are off here, so the continue is granted at once
    /// (with them on, the press asks for a rewarded advertisement, which the headless host never shows). Two frames.
    /// </summary>
    public void Continue()
    {
        UIManager._instance!.adTime = false;
        var input = Host.Input;
        input.MousePosition = UIManager._instance!.overContinueBtn!.rectTransform.screenRect.center;
        input.MouseDown = true;
        input.MouseHeld = true;
        Host.Frame(Frame60);
        input.MouseHeld = false;
        input.MouseUp = true;
        Host.Frame(Frame60);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
