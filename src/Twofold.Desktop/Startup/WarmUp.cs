using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// Plays a hidden game headless while the window opens: the load, a shot straight into an equal cube
/// (impact, merge, hop, burst, label), a couple of dragged shots, and a game over with a continue. Every
/// method on those paths is compiled once here, on a worker, instead of in the player's first frames, where
/// the first physics step alone took 85 ms and the first shot 20–30 ms. Opening the window keeps the main thread busy for
/// a quarter of a second without touching the engine, so this costs the start nothing. After the hidden
/// game, the worker goes on to compile the window's own code (drawing, input, the loop), which needs the
/// window to run but not to be compiled.
/// </summary>
/// <remarks>
/// The engine keeps class-wide state (the running host, instance slots), so the hidden game must be over
/// before the real host is made: <see cref="Finish"/> waits for it. It has its own temporary data
/// directory, removed afterwards, and its log lines are held back (the main thread's still go out), so it
/// leaves nothing behind.
/// </remarks>
internal sealed class WarmUp
{
    private const float Frame = 1f / 60f;
    private const int Width = 540, Height = 960;
    private readonly Task _task;
    private readonly Action<LogEntry>? _sink;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private WarmUp(int mainThread)
    {
        _sink = Log.Sink;
        // The hidden game's lines are held back; the main thread, which opens the window and loads the
        // drawing meanwhile, still logs.
        var sink = _sink;
        Log.Sink = sink is null ? null : e =>
        {
            if (Environment.CurrentManagedThreadId == mainThread) sink(e);
        };
        _task = Task.Factory.StartNew(Play, TaskCreationOptions.LongRunning);
        Compiled = _task.ContinueWith(_ => CompileDesktop(), TaskScheduler.Default);
    }

    /// <summary>Ends when the window's code is compiled; nothing waits for it.</summary>
    public Task Compiled { get; }

    /// <summary>Starts the hidden game on a worker; call <see cref="Finish"/> before making the real host.</summary>
    public static WarmUp Start() => new(Environment.CurrentManagedThreadId);

    /// <summary>The same, started from another thread: <paramref name="mainThread"/>'s log lines still go out meanwhile.</summary>
    public static WarmUp Start(int mainThread) => new(mainThread);

    /// <summary>Whether the hidden game is over, so <see cref="Finish"/> would not wait.</summary>
    public bool Done => _task.IsCompleted;

    /// <summary>Milliseconds the hidden game took, for --stats.</summary>
    public double Milliseconds { get; private set; }

    /// <summary>The hidden game's own data folder, removed when it ends.</summary>
    internal string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "twofold-warmup-" + Guid.NewGuid().ToString("N"));

    /// <summary>Frames the hidden game played.</summary>
    public int Frames { get; private set; }

    /// <summary>Whether the shot into the equal cube merged, so the merge path was compiled too.</summary>
    public bool Merged { get; private set; }

    /// <summary>Waits for the hidden game to end and gives the log back. A failure is logged, never thrown: the game starts anyway.</summary>
    public void Finish()
    {
        Exception? failure = null;
        try { _task.Wait(); }
        catch (AggregateException ex) { failure = ex.InnerException ?? ex; }
        Log.Sink = _sink;
        if (failure is not null) Log.Warning($"the warm-up game stopped early ({failure.GetType().Name}: {failure.Message}); the first frames may stutter");
    }

    private void Play()
    {
        string dir = DataDirectory;
        try
        {
            var host = new GameHost(new HostOptions
            {
                ApplicationName = Program.ApplicationName,
                DataDirectory = dir,
                Seed = 1,
                Clock = () => new DateTime(2026, 1, 1, 12, 0, 0),
                ScreenWidth = Width,
                ScreenHeight = Height,
                Audio = new SilentAudio(),
                // As the real game writes its saves, so that path is warm too.
                WriteFilesInBackground = true,
            });
            try
            {
                PlayScene.Register(host);
                host.LoadScene(PlayScene.Name);
                Step(host, 20);
                ShootIntoTwin(host);
                var autoplay = new AutoPlayer(2, gameSeed: 1);
                for (int i = 0; i < 240 && autoplay.Playing; i++)
                {
                    autoplay.WriteFrame(host.Input, host.Scene, Time.time, Width, Height);
                    Step(host, 1);
                }
                LoseAndContinue(host);
                Step(host, 30);
            }
            finally
            {
                host.Dispose();
            }
        }
        finally
        {
            Milliseconds = _clock.Elapsed.TotalMilliseconds;
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Compiles every method of the desktop assembly that can be compiled without running it. It touches no
    /// state, so it runs on while the real game starts; a method it cannot prepare is simply left to the JIT.
    /// </summary>
    private static void CompileDesktop()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(WarmUp).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
            }
        }
    }

    /// <summary>
    /// Maps a few polls and frames of input (a drag, a held key, a key tapped, a touch) on a mapper of its own, so
    /// the window's first frame finds the mapping's code compiled. It touches no shared state: any thread may run it.
    /// </summary>
    internal static void MapInput()
    {
        var mapper = new InputMapper();
        var frame = new InputFrame();
        var keys = new HashSet<KeyCode>();
        var pressed = new HashSet<KeyCode>();
        var touches = new List<(int, Vector2)>();
        var raw = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            bool down = i < 2;
            if (i == 1) keys.Add(KeyCode.Left);
            if (i == 2) pressed.Add(KeyCode.Space);
            if (i == 3) touches.Add((1, new Vector2(10, 10)));
            raw.Add(down);
            mapper.Sample(new InputSample(new Vector2(100 + i, 500), down, keys, touches, pressed, raw));
            mapper.WriteFrame(frame);
            keys.Clear();
            pressed.Clear();
            touches.Clear();
            raw.Clear();
        }
    }

    /// <summary>Puts a cube of the waiting cube's value straight ahead and fires at it: impact, merge, hop and burst.</summary>
    private void ShootIntoTwin(GameHost host)
    {
        var player = host.Scene?.Find("PlayerCube");
        int value = player?.GetComponent<CubeController>()?.cubeValue ?? 0;
        if (value > 0) CubeManager._instance?.CreateBoardCube(value, PlayScene.SpawnPoint + new Vector3(0, 0, 2.5f), Quaternion.Identity, appear: false);
        Click(host, new Vector2(Width / 2f, Height * 0.8f));
        Step(host, 120);
        Merged = value > 0 && CubeManager._instance is { } cubes
            && cubes.cubeList.Exists(o => !o.IsDestroyed && o.GetComponent<CubeController>()?.cubeValue == 2 * value);
    }

    /// <summary>
    /// Ends the game as the dead line does and presses "continue" on the game-over panel: the board's freeze and
    /// its wake-up, the panel and the clearing (a first game over compiled these in a 20 ms frame). Advertising is
    /// off in the hidden game, so the continue is granted at once.
    /// </summary>
    private void LoseAndContinue(GameHost host)
    {
        if (GameManager._instance is not { } game || UIManager._instance is not { } ui) return;
        game.InvokeGameOver();
        Step(host, 2);
        if (ui.overContinueBtn is not { } button) return;
        ui.adTime = false;
        Click(host, button.rectTransform.screenRect.center);
        Step(host, 10);
        Continued = game.gameState == GameManager.GameState.PLAY;
    }

    /// <summary>Whether the hidden game's continue after its game over put it back in play.</summary>
    public bool Continued { get; private set; }

    /// <summary>A press at <paramref name="at"/> for one frame and its release the next.</summary>
    private void Click(GameHost host, Vector2 at)
    {
        var input = host.Input;
        input.MousePosition = at;
        input.MouseDown = input.MouseHeld = true;
        Step(host, 1);
        input.MouseDown = input.MouseHeld = false;
        input.MouseUp = true;
        Step(host, 1);
        input.MouseUp = false;
    }

    private void Step(GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Frame(Frame);
            Frames++;
        }
    }
}
