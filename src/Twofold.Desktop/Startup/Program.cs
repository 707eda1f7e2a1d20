using System.Runtime.InteropServices;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

public static class Program
{
    private const double FrameSeconds = 1.0 / 60.0;
    /// <summary>The window's title and the name of the folder that keeps the saved board and settings.</summary>
    internal const string ApplicationName = "Twofold";
    /// <summary>--alloc-report counts from the frame after this one, when start-up work (textures, first compiles) is long done.</summary>
    internal const int AllocFromFrame = 300;

    public static int Main(string[] args)
    {
        var started = Stopwatch.StartNew();
        var marks = new StartupMarks(started);
        ConsoleText.UseUtf8();
        // Packaging's step, before anything of the game's: a published build writes its desktop icon with this.
        if (args is ["--write-icon", var iconPath]) return AppIcon.Write(iconPath) ? 0 : 1;
        var parsed = CommandLine.Parse(args);
        var o = parsed.Options;
        if (o.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (o.ShowVersion)
        {
            Console.WriteLine($"{ApplicationName} {AppVersion.Text}");
            return 0;
        }
        foreach (var p in parsed.Problems) Log.Warning(p);
        Twofold.Game.UiTrace.Enabled = o.TraceUi;
        Twofold.Engine.UI.UiInput.TraceFocus = o.TraceUi;

        // Held open until the window is: see DisplayCheck.Hold.
        var display = DisplayCheck.Hold();
        if (display.Problem is { } why)
        {
            Console.Error.WriteLine($"Twofold cannot open its window: {why}.");
            return 2;
        }

        var language = o.Language ?? CommandLine.LanguageFromEnvironment(Environment.GetEnvironmentVariable);
        // The data folder before anything else: one game per folder, and a second start writes nothing there.
        var data = DataPaths.Resolve(o.DataDirectory, ApplicationName);
        using var folderLock = data.Directory is { } folder ? DataFolderLock.TryTake(folder) : null;
        if (data.Directory is { } held && folderLock is null)
        {
            display.Dispose();
            return AlreadyRunningWindow.Show(o, language, held);
        }

        HoldSavesOpen(Environment.GetEnvironmentVariable("TWOFOLD_SAVE_PAUSE_MS"));
        // Starting the workers is itself ~10 ms of first calls (a thread, the pool, their types), so a thread
        // of its own starts them while the main thread goes on to open the window.
        WarmUp? warmUp = null;
        int mainThread = Environment.CurrentManagedThreadId;
        Task<GameFont.PreparedFont>? font = null;
        Task<bool>? soundDevice = null;
        Task<byte[]>? icon = null;
        // Before any thread calls into raylib: the sound device opens on a worker too.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var starter = new Thread(() =>
        {
            // The play paths compile on a worker while the main thread opens the window
            // (TWOFOLD_WARMUP=0 leaves it out, for the benchmarks to measure what it buys).
            warmUp = o.Demo || Environment.GetEnvironmentVariable("TWOFOLD_WARMUP") == "0" ? null : WarmUp.Start(mainThread);
            // The font is rasterized on a worker while the window opens, and uploaded once it is open.
            font = Task.Run(() => GameFont.Prepare(Twofold.Game.LanguageChoice.For(language, Twofold.Game.Language.English)));
            // Then the cube faces are drawn with it, so the first frame only uploads those it shows.
            if (!o.Demo && !o.UiDemo)
                _ = font.ContinueWith(t => MaterialTextures.DrawAhead(t.Result, SceneRenderer.FacesOf(Twofold.Game.PlayScene.CubeLooks)),
                    CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            if (!o.Mute) soundDevice = RaylibAudio.OpenDeviceAsync();
            icon = Task.Run(() => AppIcon.Pixels(AppIcon.WindowSize));
            // The log's first line sets up the console's writer, 4-6 ms, and the first frame's input mapping
            // compiles its collections, about 4: both here, not on the main thread.
            Console.Error.Flush();
            try { WarmUp.MapInput(); }
            catch (Exception ex)
            {
                // Only a head start: the first frame compiles the mapping instead.
                Log.Warning($"mapping input ahead failed ({ex.GetType().Name}: {ex.Message})");
            }
        }) { IsBackground = true, Name = "start-up" };
        starter.Start();
        // Always running: raylib would otherwise wait inside its event loop while minimized, deaf to signals.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        // The board is multisampled in a picture of its own (FrameTarget); only the old way multisamples the window.
        if (o.Msaa && o.DirectDrawing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        marks.Mark("workers started");
        var savedPlace = data.Directory is { } placeDir ? WindowPlacement.Load(placeDir) : null;
        var (openWidth, openHeight) = GameWindow.OpeningSize(savedPlace);
        Raylib.InitWindow(openWidth, openHeight, ApplicationName);
        marks.Mark("window");
        display.Dispose();
        starter.Join();
        if (!Raylib.IsWindowReady())
        {
            // The display answered the check but refused the window (a busy or closing X server, no GL):
            // drawing without a context would crash in the GL loader, so stop here with a clear line.
            warmUp?.Finish();
            if (soundDevice?.Result == true) Raylib.CloseAudioDevice();
            Console.Error.WriteLine("Twofold cannot open its window: the display refused it (see the GLFW warning above).");
            return 2;
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        using var window = GameWindow.Place(savedPlace, o.SizeAsked ? (o.Width, o.Height) : null);
        AppIcon.SetOnWindow(icon);
        // What does not touch the engine is made while the hidden game may still be playing: the font, the
        // renderers, the sound device, and then the cube faces drawn ahead, one by one until the hidden game is over.
        GameFont.Load(font!.Result);
        marks.Mark("font");
        var renderer = new SceneRenderer();
        using var target = o.DirectDrawing ? null : new FrameTarget(o.Msaa);
        var ui = new UiRenderer();
        var input = new InputMapper(new RaylibGamepad());
        marks.Mark("renderers");
        var shake = new CameraShake();
        using var device = new RaylibAudio(soundDevice);
        var (recorder, plays) = AudioRecording.Open(o);
        var audio = new MixerAudio(device.Mixer is { } deviceMixer ? [deviceMixer] : [], recorder, plays);
        marks.Mark("audio");
        if (warmUp is not null && !o.Demo && !o.UiDemo)
        {
            var faces = SceneRenderer.FacesOf(Twofold.Game.PlayScene.CubeLooks);
            while (!warmUp.Done && renderer.UploadAheadFace(faces)) { }
            marks.Mark("faces");
            // Still waiting: the software renderer's first use of each kind of drawing is paid here, not in frame 1.
            // Into the picture the frames draw into: the software renderer builds its code for each kind of target.
            target?.Begin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            renderer.Prewarm(target?.Width ?? Raylib.GetScreenWidth(), target?.Height ?? Raylib.GetScreenHeight(), () => !warmUp.Done);
            target?.EndUnshown();
            marks.Mark("prewarm");
        }
        warmUp?.Finish();
        marks.Mark("warm-up joined");
        if (o.Stats && warmUp is not null)
            Console.WriteLine(FormattableString.Invariant($"warm-up: {warmUp.Frames} hidden frames in {warmUp.Milliseconds:F0} ms, done {started.Elapsed.TotalMilliseconds:F0} ms after start"));

        // The advertising is the application's as soon as it is installed: not before the hidden game is over.
        using var ads = DesktopAds.Install(AdOptions.Parse(args));
        marks.Mark("ads");
        int seed = o.Seed ?? Environment.TickCount;
        var host = new GameHost(new HostOptions
        {
            ApplicationName = ApplicationName,
            Data = data,
            Seed = seed,
            Clock = () => DateTime.Now,
            SystemLanguage = language,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
            Vibration = shake,
            Audio = audio,
            // A shot's two file replacements wait for the disk on a worker, not in the frame.
            WriteFilesInBackground = true,
        });
        // The log in the data directory, from the lines logged so far on.
        using var logFile = host.DataDirectory is { } logDir ? LogFile.Open(logDir) : null;
        // The aim follows the pointer in screen pixels: the game maps them back through the camera as drawn.
        Screen.SetProjection((p, w, h) => BoardView.Project(p, w, h));
        // A terminal's Ctrl+C, a logout or a kill ends the game the way closing the window does, so nothing is lost.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitGently(host));
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitGently(host));
        using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitGently(host));
        // A lost display ends the process inside Xlib: the game is saved first.
        DisplayLoss.SaveOnLoss(host);
        marks.Mark("host");
        var autoplay = o.AutoplayShots > 0 ? new AutoPlayer(o.AutoplayShots, seed) : null;
        var script = ScreenScript.For(o);
        var stats = new FrameStats();
        var allocations = o.AllocReport ? new AllocationMeter() : null;
        var hitches = HitchLog.FromEnvironment();
        try
        {
            if (o.UiDemo)
            {
                UiDemo.Register(host);
                host.LoadScene(UiDemo.Name);
            }
            else if (o.Demo)
            {
                DemoBoard.Register(host);
                host.LoadScene(DemoBoard.Name);
            }
            else
            {
                Twofold.Game.PlayScene.Register(host);
                // Sounds are made on a worker while the scene loads and the first frame draws; muted, never.
                RaylibAudio.Prepare(Twofold.Game.PlayScene.Sounds, device.Ready || recorder is not null);
                host.LoadScene(Twofold.Game.PlayScene.Name);
            }
            marks.Mark("scene");
            Run(host, o, window, target, renderer, ui, input, autoplay, script, shake, audio, stats, allocations, hitches, started, marks);
            host.Quit();
        }
        catch (Exception ex)
        {
            // Keep the player's board: quitting writes the snapshot and the store.
            Log.Error($"the game stopped on an unexpected error: {ex}");
            try { host.Quit(); }
            catch (Exception quitEx) { Log.Error($"saving on the way out failed too: {quitEx.Message}"); }
            throw;
        }
        finally
        {
            if (o.Stats)
            {
                Console.WriteLine(marks.Report());
                Console.WriteLine(stats.Report());
                Console.WriteLine(Paces.Report());
            }
            if (data.Directory is not null) window.ToRemember().Save(data.Directory);
            if (hitches is not null) Console.WriteLine(hitches.Report());
            if (allocations is not null) Console.WriteLine($"alloc: from frame {AllocFromFrame + 1}: {allocations.Summary(AllocFromFrame + 1)}");
            renderer.Dispose();
            ui.Dispose();
            GameFont.Unload();
            DisplayLoss.Forget();
            host.Dispose();
            device.Dispose();
            plays?.Dispose();
            if (recorder is not null)
            {
                recorder.Dispose();
                Log.Info(FormattableString.Invariant($"recorded {recorder.FramesWritten / (double)Mixer.Rate:0.0} s of sound to {recorder.Path}"));
            }
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>Time and frames in each of the window's states, for --stats.</summary>
    private static readonly PaceStats Paces = new();
    /// <summary>Frames a second while the window is in the background with play held.</summary>
    private const double BackgroundFps = 10;
    /// <summary>How often a hidden window looks at its events (and at a quit request).</summary>
    private const int HiddenPollMs = 100;

    private static void Run(GameHost host, DesktopOptions o, GameWindow window, FrameTarget? target, SceneRenderer renderer, UiRenderer ui, InputMapper input, AutoPlayer? autoplay,
        ScreenScript? script, CameraShake shake, MixerAudio audio, FrameStats stats, AllocationMeter? allocations, HitchLog? hitches, Stopwatch started,
        StartupMarks marks)
    {
        // A screenshot run steps fixed frames as fast as it can, so the picture does not depend on the machine's speed.
        bool fixedStep = o.FixedStep || o.ScreenshotPath is not null;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frame = 0;
        double deadline = last;
        // One sample after every poll of the window, no more and no fewer: raylib empties its queue of
        // pressed keys at each poll, and the input mapper counts polls to tell a click the window lost from
        // one that another program took.
        input.Sample(RaylibInput.Read());
        var heap = new HeapPacer();
        while (!Raylib.WindowShouldClose() && !host.QuitRequested)
        {
            if (RaylibInput.TakeFullscreenAsked()) window.ToggleFullscreen();
            // A repeatable run (fixed steps, or the game playing by itself) must not hang on where the desktop's focus is.
            host.SetFocus(fixedStep || autoplay is not null || Raylib.IsWindowFocused());
            // A fixed-step run (pictures, repeatable games) draws every frame whatever the window's state.
            var activity = fixedStep ? WindowActivity.Shown
                : window.Activity(playHeld: Twofold.Game.GameManager._instance is not { gameState: Twofold.Game.GameManager.GameState.PLAY });
            if (activity == WindowActivity.Hidden)
            {
                // Nothing to see: no frame, the events looked at a few times a second, and play's clock
                // picks up from where it was when the window comes back.
                double hiddenFrom = clock.Elapsed.TotalSeconds;
                Thread.Sleep(HiddenPollMs);
                Raylib.PollInputEvents();
                input.Sample(RaylibInput.Read());
                last = deadline = clock.Elapsed.TotalSeconds;
                Paces.Add(activity, last - hiddenFrom, drawn: false);
                continue;
            }
            // Each pass is measured whole, from here to here, the wait for the next frame included.
            allocations?.Mark(host.Scene, count: frame > AllocFromFrame);
            hitches?.Begin(frame + 1);
            double frameStart = clock.Elapsed.TotalSeconds;
            double frameLength = o.FrameTimes.Count > 0 ? o.FrameTimes[frame % o.FrameTimes.Count] : FrameSeconds;
            float dt = fixedStep ? (float)frameLength : (float)(frameStart - last);
            last = frameStart;

            // An overlay that captures input takes it in the host's interface pass, like any widget.
            input.PixelsPerUnit = BoardView.PixelsPerUnitAtSpawn(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            input.WriteFrame(host.Input, dt);

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            autoplay?.WriteFrame(host.Input, host.Scene, Time.time, w, h);
            script?.WriteFrame(host.Input, host.Scene, frame);
            Screen.SetSize(w, h);
            host.Frame(dt);
            // The frame as the game took it (a stall is cut to a quarter second), so the recording keeps its time.
            audio.Update(Time.deltaTime);
            var offset = shake.Step(dt);
            double gameDone = hitches is null ? 0 : clock.Elapsed.TotalSeconds;
            if (frame == 0) marks.Mark("frame 1 game");

            Raylib.BeginDrawing();
            target?.Begin(w, h);
            // The bomb's spark and the heart's beat keep time while the game is paused; a screenshot run keeps frame time.
            if (host.Scene is { } scene)
            {
                if (target is null) renderer.Draw(scene, w, h, offset, fixedStep ? frame * FrameSeconds : frameStart);
                else renderer.Draw(scene, target.Width, target.Height, offset, fixedStep ? frame * FrameSeconds : frameStart, w, h);
                if (frame == 0) marks.Mark("frame 1 board");
            }
            // The interface goes into the board's picture when that is the window's, else onto the window over it.
            if (target is { Whole: false }) target.Present();
            if (host.Scene is { } shown && !o.NoUi) ui.Draw(shown, host.Ui);
            // A snapshot, since an overlay may leave the list while it draws (a cover that closes itself).
            var overlays = DesktopOverlays.Snapshot;
            for (int i = 0; i < overlays.Length; i++) overlays[i].Draw(w, h);
            if (target is { Whole: true }) target.Present();
            frame++;
            if (frame == 1) marks.Mark("frame 1 interface");
            bool shotDue = o.ScreenshotPath is not null && frame == o.ScreenshotFrame;
            if (shotDue)
            {
                Screenshot.Write(o.ScreenshotPath!);
                if (o.UiLayoutPath is { } layout && host.Scene is { } laidOut) UiLayoutDump.Write(layout, laidOut, renderer.LabelsDrawn, o.NoUi ? null : ui);
            }
            double drawn = hitches is null ? 0 : clock.Elapsed.TotalSeconds;
            if (frame == 1 && shotDue) marks.Mark("screenshot");
            Raylib.EndDrawing();   // polls the devices
            if (frame == 1) marks.Mark("frame 1 shown");
            heap.AfterFrame(host.Scene);
            input.Sample(RaylibInput.Read());
            double frameEnd = clock.Elapsed.TotalSeconds;
            // A screenshot run's picture does not depend on the machine's speed.
            if (!fixedStep) target?.Measured(frameEnd - frameStart);
            stats.Add(frameEnd - frameStart, frame == 1 ? started.Elapsed.TotalSeconds : null, frameStart);
            hitches?.End(frame, frameStart, gameDone - frameStart, drawn - gameDone, frameEnd - drawn);

            if (shotDue || (o.QuitAfterFrames > 0 && frame >= o.QuitAfterFrames)) break;
            // --uncapped follows the clock like normal play but draws as fast as it can, for measuring.
            if (!fixedStep && (!o.Uncapped || activity == WindowActivity.Background))
            {
                // Frames keep to a fixed schedule, so one slow frame is made up rather than lost; far behind, it starts afresh.
                double period = activity == WindowActivity.Background ? 1.0 / BackgroundFps : frameLength;
                deadline += period;
                if (clock.Elapsed.TotalSeconds > deadline + period) deadline = clock.Elapsed.TotalSeconds;
                Pace(clock, deadline, input, host, coarse: activity == WindowActivity.Background);
            }
            Paces.Add(activity, clock.Elapsed.TotalSeconds - frameStart, drawn: true);
        }
    }

    /// <summary>
    /// For the kill test only (tools/kill-restart.sh), off unless the variable is set: each board save waits this
    /// many milliseconds between writing its temporary file and putting it in place, so a kill can land there.
    /// </summary>
    private static void HoldSavesOpen(string? milliseconds)
    {
        if (!int.TryParse(milliseconds, System.Globalization.CultureInfo.InvariantCulture, out int pause) || pause <= 0) return;
        Log.Warning($"every board save is held open {pause} ms before it is put in place (TWOFOLD_SAVE_PAUSE_MS)");
        Twofold.Game.DataManager.BeforeReplace = () => Thread.Sleep(pause);
    }

    private static Action<PosixSignalContext> QuitGently(GameHost host) => context =>
    {
        context.Cancel = true;
        host.RequestQuit();
    };

    /// <summary>
    /// Waits until <paramref name="deadline"/> while polling the devices, so that a click shorter than a
    /// frame is still seen as a press and a release.
    /// </summary>
    private static void Pace(Stopwatch clock, double deadline, InputMapper input, GameHost host, bool coarse)
    {
        while (!host.QuitRequested)
        {
            double left = deadline - clock.Elapsed.TotalSeconds;
            if (left <= 0.0002) return;
            // In the background a few polls a second do; every millisecond's poll would cost more than the picture.
            if (coarse && left > 0.012) Thread.Sleep(10);
            else if (left > 0.0015) Thread.Sleep(1);
            else Thread.Yield();
            Raylib.PollInputEvents();
            input.Sample(RaylibInput.Read());
        }
    }
}
