namespace Twofold.Engine;

/// <summary>
/// Runs scenes: the frame loop both hosts share. The desktop drives it from the window's loop;
/// tests and the benchmark drive it with a fixed frame time and scripted input.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private string? _reloadRequest;
    private float _accumulator;

    /// <summary>The host whose frame is running; components reach time, input and storage through it.</summary>
    public static GameHost? Current { get; private set; }

    public GameHost(HostOptions options)
    {
        Options = options;
        ApplicationName = UsableApplicationName(options.ApplicationName);
        Data = options.Data ?? DataPaths.Resolve(options.DataDirectory, ApplicationName);
        Saves = new SaveStatus(off: !Data.CanSave);
        Clock = options.Clock;
        SystemLanguage = options.SystemLanguage;
        Files = new FileWriter(options.WriteFilesInBackground);
        // Without a usable folder the store lives in memory: the game plays, and nothing is written anywhere.
        Prefs = Data.Directory is { } dir ? new PreferenceStore(dir, Files, Saves) : new PreferenceStore();
        Vibration = options.Vibration ?? new RecordingVibration();
        Audio = options.Audio ?? new SilentAudio();
        Current = this;
        Random.InitState(options.Seed);
        Random.Scripted.Clear();
        Time.time = 0;
        Time.frameCount = 0;
        Time.deltaTime = 0;
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Screen.SetProjection(null);
        Engine.Input.Frame = new InputFrame();
        MainThread.Clear();
    }

    /// <summary>The asked-for name when it can name a folder; otherwise the default, with a log line.</summary>
    internal static string UsableApplicationName(string? asked)
    {
        if (DataPaths.IsUsableFolderName(asked)) return asked!;
        Log.Error($"the application name \"{asked}\" cannot name a folder; using \"{HostOptions.DefaultApplicationName}\"");
        return HostOptions.DefaultApplicationName;
    }

    public HostOptions Options { get; }
    /// <summary>The application's name as used: <see cref="HostOptions.ApplicationName"/>, or the default when that cannot name a folder.</summary>
    public string ApplicationName { get; }
    /// <summary>Where the saves go, or why nothing is saved.</summary>
    public DataLocation Data { get; }
    /// <summary>The data folder; null when none could be used and nothing is saved.</summary>
    public string? DataDirectory => Data.Directory;
    /// <summary>Whether the saves are landing, for the player to see.</summary>
    public SaveStatus Saves { get; }
    public Func<DateTime> Clock { get; set; }
    public SystemLanguage SystemLanguage { get; set; }
    public PreferenceStore Prefs { get; }
    /// <summary>Where the saves are written: at once, or on a worker in the order asked (<see cref="HostOptions.WriteFilesInBackground"/>).</summary>
    public FileWriter Files { get; }
    public IVibrationService Vibration { get; }
    public IAudioBackend Audio { get; }
    public Scene? Scene { get; private set; }
    public InputFrame Input => Engine.Input.Frame;
    /// <summary>The interface's input pass: which widget holds the press, and what play may not see.</summary>
    public UI.UiInput Ui { get; } = new();
    public bool IsQuitting { get; private set; }
    private volatile bool _quitRequested;

    /// <summary>Set by a quit request, which may come from another thread (a termination signal).</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Cap on physics steps per frame, so a long stall does not snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    /// <summary>Builds the named scene now (components get Awake; Start runs on the first frame).</summary>
    public Scene LoadScene(string name)
    {
        Current = this;
        if (!_sceneBuilders.TryGetValue(name, out var build))
            throw new ArgumentException($"no scene named {name}", nameof(name));
        Scene?.Unload();
        // The new scene reads what the old one saved.
        Files.Flush();
        Files.RunPosted();
        Ui.SceneChanged();
        _accumulator = 0;
        var scene = new Scene(name);
        Scene = scene;
        build(scene);
        return scene;
    }

    /// <summary>Replaces the scene at the start of the next frame. A name no scene has is logged and changes nothing.</summary>
    internal void RequestReload(string name)
    {
        if (name is null || !_sceneBuilders.ContainsKey(name))
        {
            Log.Error($"LoadScene: no scene named \"{name}\"; the current scene stays");
            return;
        }
        _reloadRequest = name;
    }

    public void RequestQuit() => _quitRequested = true;

    private bool _focused = true, _focusDelivered = true;

    /// <summary>
    /// The window's focus as the platform reports it. A change reaches the components' focus calls in the
    /// next frame, after the starts, so a scene that has just loaded hears it too.
    /// </summary>
    public void SetFocus(bool focused) => _focused = focused;

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        Current = this;
        if (_reloadRequest is { } next)
        {
            _reloadRequest = null;
            LoadScene(next);
        }
        var scene = Scene ?? throw new InvalidOperationException("no scene loaded");
        dt = Math.Clamp(dt, 0f, 0.25f);
        Time.frameCount++;
        Time.time += dt;
        Time.deltaTime = dt;

        MainThread.Drain();
        Files.RunPosted();
        scene.RunStarts();
        if (_focused != _focusDelivered)
        {
            _focusDelivered = _focused;
            scene.FocusChanged(_focused);
        }
        Ui.Process(scene, Engine.Input.Frame);

        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= Time.FixedStep - 1e-6f && steps < MaxStepsPerFrame)
        {
            _accumulator -= Time.FixedStep;
            steps++;
            Time.deltaTime = Time.FixedStep;
            scene.Physics.Step();
        }
        if (steps == MaxStepsPerFrame) _accumulator = 0;
        Time.deltaTime = dt;

        scene.RunUpdates();
        scene.RunInvokes();
        scene.RunCoroutines(endOfFrame: false);
        scene.RunCoroutines(endOfFrame: true);
        scene.CompleteDestruction();
        Engine.Input.Frame.ClearEdges();
    }

    /// <summary>Runs frames of the given size until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Quitting: every component's quit step, then the store is flushed.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        Current = this;
        IsQuitting = true;
        Scene?.Quit();
        Prefs.Save();
        Files.Flush();
    }

    public void Dispose()
    {
        Scene?.Unload();
        Scene = null;
        Files.Dispose();
        if (Current == this) Current = null;
    }
}
