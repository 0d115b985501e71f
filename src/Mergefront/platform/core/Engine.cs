namespace Mergefront.Platform;

/// <summary>
/// The frame loop. One <see cref="Step"/> is one frame:
/// <list type="number">
/// <item>time advances (game time = real time × scale, at most <see cref="TimeState.MaximumDeltaTime"/>);</item>
/// <item>input turns the host's raw state into this frame's presses and releases;</item>
/// <item>pending Start calls run;</item>
/// <item>fixed steps of 0.02 s catch up with game time: FixedUpdate, then systems (trigger contacts), then
/// routines waiting for the fixed step;</item>
/// <item>Update, then routines waiting for a frame, a time or a condition, then systems (tweens, animators);</item>
/// <item>LateUpdate, then systems' late step;</item>
/// <item>end of frame: due destructions, a requested scene load, the preference store's flush.</item>
/// </list>
/// Adds during a pass take part from the next pass; removals take effect at the end of the frame.
/// </summary>
public sealed partial class Engine
{
    [RunState]
    private static Engine? current;

    static Engine() => StateRegistry.Run(typeof(Engine), () => current = null);

    internal readonly TimeState time = new();
    internal readonly InputState input = new();
    internal readonly RoutineScheduler routines;
    internal int screenWidth = 1080;
    internal int screenHeight = 1920;
    internal float playAreaAspect;

    private readonly List<Component> allComponents = new();
    private readonly List<Behaviour> updateList = new();
    private readonly List<Behaviour> fixedList = new();
    private readonly List<Behaviour> lateList = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<EngineSystem> systems = new();
    private List<EngineObject> destroyQueue = new();
    private List<EngineObject> destroyBatch = new();
    // Room for a fight's fallen units from the start, so that queueing them leaves no garbage.
    private readonly List<(EngineObject Obj, double At)> delayedDestroys = new(64);
    private readonly List<GameObject> persistentRoots = new();
    private double lastClock;
    private bool listsDirty;
    private int deadComponents;
    private string? pendingSceneLoad;
    private int suspendDepth;

    public Engine(IClock clock)
    {
        Clock = clock;
        routines = new RoutineScheduler(this);
        ActiveScene = new Scene("Empty");
        lastClock = clock.Now;
        current = this;
    }

    /// <summary>The engine that runs now. A default one with a manual clock exists before any host makes its own.</summary>
    public static Engine Current => current ?? MakeDefault();

    // Apart, so that the getter above is small enough to be inlined into every caller: it is read all over
    // every frame (the time, the systems, the lists).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Engine MakeDefault() => current ??= new Engine(new ManualClock());

    /// <summary>A fresh engine on a manual clock, made current: what tests and headless runs use.</summary>
    public static Engine CreateHeadless() => new(new ManualClock());

    public IClock Clock { get; }

    /// <summary>Exceptions caught from the game's callbacks while this engine ran.</summary>
    public CallbackFaults Faults { get; } = new();

    public ManualClock? ManualClock => Clock as ManualClock;

    public TimeState Time => time;

    public InputState Input => input;

    public Scene ActiveScene { get; private set; }

    public bool LifecycleSuspended => suspendDepth > 0;

    /// <summary>
    /// True when nothing draws this engine's frames (a fight simulated headless, the balance run): particle
    /// effects then keep only their timing, not their particles, and models are posed only at the moments the
    /// game reads them. Nothing the game decides depends on what is skipped.
    /// </summary>
    public bool SkipsPresentation { get; set; }

    public int RoutineCount => routines.Count;

    public void SetScreenSize(int width, int height)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
    }

    /// <summary>Moves a manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(float seconds)
    {
        (ManualClock ?? throw new InvalidOperationException("Step(seconds) needs a manual clock")).Advance(seconds);
        Step();
    }

    /// <summary>Runs frames of <paramref name="seconds"/> each until <paramref name="total"/> seconds have passed.</summary>
    public void RunFor(float total, float frame = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(total / frame - 1e-6);
        for (int i = 0; i < frames; i++) Step(frame);
    }

    /// <summary>
    /// Frames of game time one <see cref="Step"/> runs: the fight speed. Each frame is as long as it would be
    /// alone and runs its own fixed steps, so a faster game plays the same frames, only more of them between
    /// two pictures. Read again before every frame, so lowering it stops at once. Real time advances only in
    /// the first (the others are instantaneous on the wall clock).
    /// </summary>
    public int FramesPerStep
    {
        get => framesPerStep;
        set => framesPerStep = Math.Clamp(value, 1, MaxFramesPerStep);
    }

    public const int MaxFramesPerStep = 8;

    private int framesPerStep = 1;

    public void Step()
    {
        double now = Clock.Now;
        double real = Math.Max(0, now - lastClock);
        lastClock = now;
        RunFrame(real, real);
        for (int extra = 1; extra < framesPerStep; extra++) RunFrame(0, real);
    }

    private void RunFrame(double real, double length)
    {
        time.unscaledDeltaTime = (float)real;
        time.realTime += real;
        double game = Math.Min(length, time.MaximumDeltaTime) * time.timeScale;
        time.deltaTime = (float)game;
        time.gameTime += game;
        time.frameCount++;

        input.BeginFrame();
        RunPosted();
        RunStarts();

        // Fixed steps follow game time; a tiny tolerance keeps 0.02 s frames from drifting.
        double fixedDt = time.FixedDeltaTime;
        while (time.fixedTime + fixedDt <= time.gameTime + 1e-9)
        {
            time.fixedTime += fixedDt;
            time.fixedStepCount++;
            time.inFixedStep = true;
            try
            {
                RunList(fixedList, Phase.Fixed);
                RunSystems(SystemPhase.Fixed);
                routines.StepFixed();
            }
            finally
            {
                time.inFixedStep = false;
            }
        }

        RunList(updateList, Phase.Update);
        routines.StepFrame();
        RunSystems(SystemPhase.Update);
        RunList(lateList, Phase.Late);
        RunSystems(SystemPhase.Late);

        EndOfFrame();
    }

    private enum Phase
    {
        Update,
        Fixed,
        Late,
    }

    private static void RunList(List<Behaviour> list, Phase phase)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.hasStarted || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update:
                        b.CallUpdate();
                        break;
                    case Phase.Fixed:
                        b.CallFixedUpdate();
                        break;
                    default:
                        b.CallLateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                // As in any engine: one component's exception costs that component its frame, nothing more.
                CallbackFaults.ReportToCurrent(e);
            }
        }
    }

    private enum SystemPhase
    {
        Fixed,
        Update,
        Late,
    }

    // No delegates here: this runs several times a frame and must not allocate. A system made during a pass
    // (the first shot makes the pools) joins from the next pass: inserted by its order into the live list, it
    // would shift the others and step one of them twice.
    private EngineSystem[] systemPass = Array.Empty<EngineSystem>();
    private bool systemsChanged;

    private void RunSystems(SystemPhase phase)
    {
        if (systemsChanged)
        {
            systemPass = systems.ToArray();
            systemsChanged = false;
        }
        var pass = systemPass;
        for (int i = 0; i < pass.Length; i++)
        {
            try
            {
                switch (phase)
                {
                    case SystemPhase.Fixed:
                        pass[i].FixedStep();
                        break;
                    case SystemPhase.Update:
                        pass[i].Update();
                        break;
                    default:
                        pass[i].LateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                CallbackFaults.ReportToCurrent(e);
            }
        }
    }

    private static void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            CallbackFaults.ReportToCurrent(e);
        }
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();

    /// <summary>
    /// Queues an action to run on the main thread at the start of the next frame. Worker threads (the
    /// analytics client's answer, for one) hand their results over this way.
    /// </summary>
    public void Post(Action action) => posted.Enqueue(action);

    private void RunPosted()
    {
        while (posted.TryDequeue(out var a)) Guard(a);
    }

    /// <summary>True while a scene load tears the old scene down: nothing new should be spawned then.</summary>
    public bool IsUnloadingScene { get; private set; }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may create objects whose own Starts join the queue; they run in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.queuedForStart = false;
            if (b.hasStarted || !b.IsActiveAndEnabled) continue;
            b.hasStarted = true;
            try
            {
                b.CallStart();
            }
            catch (Exception e)
            {
                CallbackFaults.ReportToCurrent(e);
            }
        }
        startQueue.Clear();
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].At <= time.gameTime + 1e-9)
                {
                    destroyQueue.Add(delayedDestroys[i].Obj);
                    delayedDestroys.RemoveAt(i);
                }
            }
        }
        if (destroyQueue.Count > 0)
        {
            // Swap lists: destructions may queue more, which wait for the next frame as before.
            (destroyBatch, destroyQueue) = (destroyQueue, destroyBatch);
            for (int i = 0; i < destroyBatch.Count; i++) DestroyNow(destroyBatch[i]);
            destroyBatch.Clear();
        }
        // Destroyed entries are skipped wherever the lists are read; sweeping them out costs a pass over every
        // component, so it waits until they are a noticeable share.
        if (listsDirty && deadComponents * 8 >= allComponents.Count) Compact();
        if (pendingSceneLoad is { } name)
        {
            pendingSceneLoad = null;
            LoadSceneNow(name, SceneManager.BuilderOf(name));
        }
        PlayerPrefs.Store.BeginFlush();
    }

    private void Compact()
    {
        allComponents.RemoveAll(static c => c.destroyed);
        updateList.RemoveAll(static c => c.destroyed);
        fixedList.RemoveAll(static c => c.destroyed);
        lateList.RemoveAll(static c => c.destroyed);
        listsDirty = false;
        deadComponents = 0;
    }

    // ----- systems -----

    /// <summary>The engine's instance of a system, made on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i] is T t) return t;
        }
        var s = new T();
        AddSystem(s);
        return s;
    }

    public void AddSystem(EngineSystem system)
    {
        // Stable: systems of equal order keep the order in which they joined.
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > system.Order) at--;
        systems.Insert(at, system);
        systemsChanged = true;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i] is T t) return t;
        }
        return null;
    }
}
