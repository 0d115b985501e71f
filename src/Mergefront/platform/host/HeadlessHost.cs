namespace Mergefront.Platform;

/// <summary>
/// The engine without a window or devices: a manual clock, preferences in memory, recording stand-ins for
/// sound and analytics, and scripted pointer input. Tests and the balance runs drive the game through it,
/// frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(int width = 540, int height = 960, int seed = 12345)
    {
        // Every host is a new run: no class-wide state of an earlier one reaches this one.
        StateRegistry.NewRun();
        Engine = Engine.CreateHeadless();
        Engine.SetScreenSize(width, height);
        Prefs = new MemoryPreferenceStore();
        PlayerPrefs.Store = Prefs;
        AudioBackend = new RecordingAudioBackend();
        Audio.Reset(AudioBackend);
        RenderBackend.Current = new NullRenderBackend();
        Analytics = new RecordingAnalyticsClient { AutoAnswer = DependencyStatus.Available };
        Crash = new RecordingCrashReporter();
        AnalyticsServices.Client = Analytics;
        AnalyticsServices.Crash = Crash;
        Notifications = new MemoryNotificationPlatform();
        NotificationServices.Platform = Notifications;
        DeviceClock.LocalNow = static () => DateTime.Now;
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "mergefront-headless-" + Environment.ProcessId);
        RandomGen.Seed(seed);
        Log = new CapturingLogSink();
        EngineLog.AddSink(Log);
        Errors = new HostErrors();
        EngineLog.AddSink(Errors);
        Engine.Faults.Reported += Errors.OnFault;
    }

    public Engine Engine { get; }

    public ManualClock Clock => Engine.ManualClock!;

    public MemoryPreferenceStore Prefs { get; }

    public RecordingAudioBackend AudioBackend { get; }

    public RecordingAnalyticsClient Analytics { get; }

    public RecordingCrashReporter Crash { get; }

    public MemoryNotificationPlatform Notifications { get; }

    public CapturingLogSink Log { get; }

    /// <summary>Error log lines and callback exceptions of this run; <see cref="Dispose"/> fails on any not expected.</summary>
    public HostErrors Errors { get; }

    /// <summary>This run is meant to log an error: a line containing the text, or an exception of that type name.</summary>
    public void ExpectError(string textOrType) => Errors.Expect(textOrType);

    /// <summary>Throws <see cref="UnexpectedErrorsException"/> for errors logged so far that no test expected.</summary>
    public void CheckErrors() => Errors.Check();

    /// <summary>Detaches from the log, then fails when the run logged an error that the test did not expect.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EngineLog.RemoveSink(Log);
        EngineLog.RemoveSink(Errors);
        Engine.Faults.Reported -= Errors.OnFault;
        Errors.Check();
    }

    private bool disposed;

    // ----- time -----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    public void RunFor(float seconds) => Engine.RunFor(seconds, FrameTime);

    /// <summary>Real time that frames waiting for other threads may take at most: a guard against a hang, not a speed target.</summary>
    public static readonly TimeSpan OtherThreadsGuard = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps frames until the condition holds; false when <paramref name="timeoutSeconds"/> of game frames pass
    /// first. Work on other threads (the internet clock, the thread pool) needs real time too: give it
    /// <paramref name="wallClockMsPerFrame"/> of sleep per frame. A busy machine may give that work no time
    /// for a while, so then the frames go on past <paramref name="timeoutSeconds"/> until
    /// <see cref="OtherThreadsGuard"/> of real time has passed as well.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 30f, int wallClockMsPerFrame = 0)
    {
        int frames = (int)(timeoutSeconds / FrameTime);
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames || (wallClockMsPerFrame > 0 && started.Elapsed < OtherThreadsGuard); i++)
        {
            if (condition()) return true;
            Engine.Step(FrameTime);
            if (wallClockMsPerFrame > 0) Thread.Sleep(wallClockMsPerFrame);
        }
        return condition();
    }

    // ----- pointer -----

    public void PointerMove(Vector2 screen) => Engine.Input.PointerPosition = screen;

    public void PointerDown(Vector2 screen)
    {
        Engine.Input.PointerPosition = screen;
        Engine.Input.SetButton(0, true);
    }

    public void PointerUp(Vector2 screen)
    {
        Engine.Input.PointerPosition = screen;
        Engine.Input.SetButton(0, false);
    }

    /// <summary>Press and release at a screen point, one frame each.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>Clicks the centre of a widget.</summary>
    public void Click(RectTransform widget) => Click(UiGeometry.ScreenRect(widget).Center);

    public void Click(Component widget) =>
        Click(widget.GameObject.RectTransform ?? throw new ArgumentException($"{widget.Name} is not an interface widget"));

    /// <summary>The screen point of a world position through the main camera.</summary>
    public static Vector2 WorldToScreen(Vector3 world)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("No main camera");
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses at one world point, moves in <paramref name="steps"/> frames to another and releases.</summary>
    public void DragWorld(Vector3 from, Vector3 to, int steps = 6)
    {
        PointerDown(WorldToScreen(from));
        Step();
        for (int i = 1; i <= steps; i++)
        {
            PointerMove(WorldToScreen(Vector3.Lerp(from, to, i / (float)steps)));
            Step();
        }
        PointerUp(WorldToScreen(to));
        Step();
    }

    // ----- scene search -----

    /// <summary>The first live object of this name, active or not.</summary>
    public GameObject? FindObject(string name)
    {
        foreach (var t in Engine.AllComponentsOfType<Transform>())
        {
            if (t.GameObject.Name == name) return t.GameObject;
        }
        return null;
    }

    public GameObject RequireObject(string name) =>
        FindObject(name) ?? throw new InvalidOperationException($"No object named '{name}' in the scene");

    public T Require<T>(string name) where T : class =>
        RequireObject(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");
}
