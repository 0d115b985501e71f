namespace Mergefront.Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: holds this model's parameter values and
/// current state, moves the bones of the state's clip, fires the clip's events as calls on the
/// behaviours of its own object (every one that has the method, enabled or not, like a message), and
/// runs the state behaviours. Steps once per frame after the behaviours'
/// Update, in scaled game time times <see cref="Speed"/>. Deactivating the object (or disabling the
/// animator) puts the bones back to rest and forgets the state and parameter values: it starts again
/// in the default state.
/// </summary>
public sealed partial class Animator : Component
{
    private AnimatorController? controller;
    private bool enabled = true;
    private bool warnedNoController;
    internal bool inSystem;
    private AnimatorSystem? system;

    // Runtime state, made on first use for the controller in runtimeFor.
    private AnimatorController? runtimeFor;
    private double[]? values;
    private StateBehaviour[][]? behaviours;
    private AnimatorState? current;
    private double stateTime;
    private double previousNormalized;
    private bool fresh;
    private int serial;
    private AnimatorController? boundFor;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            RestoreAllBones();
            controller = value;
            boundFor = null;
            ClearRuntime();
        }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || !awoken || !gameObject.ActiveInHierarchy) return;
            // Same hooks as the engine uses when the object itself is switched.
            if (value && !enableCalled)
            {
                enableCalled = true;
                EngineEnable();
            }
            else if (!value && enableCalled)
            {
                enableCalled = false;
                EngineDisable();
            }
        }
    }

    public override bool IsEnabledSelf => enabled;

    /// <summary>Playback rate of the whole animator; 0 freezes it (negative counts as 0).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing now, or before the first update the state it will start in.</summary>
    public AnimatorState? CurrentState => current ?? controller?.StartState;

    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Play-throughs of the current state's clip so far (1 = once through).</summary>
    public float NormalizedTime => current is null ? 0f : (float)(stateTime / current.Length);

    /// <summary>True when the current state has this name or full path ("Attack" or "Base Layer.Attack").</summary>
    public bool IsInState(string name)
    {
        var s = CurrentState;
        return s is not null && (s.Name == name || s.FullPath == name);
    }

    public bool HasState(string name) => controller?.FindState(name) is not null;

    // ----- parameters -----

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => (float)Get(name, AnimatorParameterType.Float);

    /// <summary>Sets a bool (or a trigger, read as a bool).</summary>
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or until reset.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    private void Set(string name, AnimatorParameterType type, double value)
    {
        var p = Lookup(name, type);
        if (p is null) return;
        EnsureRuntime();
        values![p.Index] = value;
    }

    private double Get(string name, AnimatorParameterType type)
    {
        var p = Lookup(name, type);
        if (p is null) return 0;
        return values is not null && runtimeFor == controller ? values[p.Index] : p.DefaultValue;
    }

    // The last names asked for, by reference: state behaviours set the same few parameters every frame, and
    // the names are the same string objects each time, so most lookups need no hashing.
    private readonly string?[] recentNames = new string?[4];
    private readonly AnimatorParameter?[] recentParameters = new AnimatorParameter?[4];
    private int recentNext;

    private AnimatorParameter? Lookup(string name, AnimatorParameterType type)
    {
        var names = recentNames;
        for (int i = 0; i < names.Length; i++)
        {
            if (ReferenceEquals(names[i], name) && recentParameters[i] is { } known && (known.Type == type || (type == AnimatorParameterType.Bool && known.Type == AnimatorParameterType.Trigger)))
                return known;
        }
        var found = LookupByName(name, type);
        if (found is not null)
        {
            names[recentNext] = name;
            recentParameters[recentNext] = found;
            recentNext = (recentNext + 1) % names.Length;
        }
        return found;
    }

    private void ForgetRecentLookups()
    {
        Array.Clear(recentNames);
        Array.Clear(recentParameters);
        recentNext = 0;
    }

    private AnimatorParameter? LookupByName(string name, AnimatorParameterType type)
    {
        if (controller is null)
        {
            if (!warnedNoController) EngineLog.Warning($"Animator on {gameObject.Name} has no controller");
            warnedNoController = true;
            return null;
        }
        var p = controller.FindParameter(name);
        if (p is null)
        {
            // Once per controller and name: state behaviours may ask for a missing parameter every frame.
            if (controller.FirstWarning(name, 0)) EngineLog.Warning($"Animator: controller '{controller.Name}' has no parameter '{name}'");
            return null;
        }
        bool fits = p.Type == type || (type == AnimatorParameterType.Bool && p.Type == AnimatorParameterType.Trigger);
        if (!fits)
        {
            if (controller.FirstWarning(name, 1))
                EngineLog.Warning($"Animator: parameter '{name}' of controller '{controller.Name}' is {p.Type}, not {type}");
            return null;
        }
        return p;
    }

    // ----- playing by name -----

    /// <summary>
    /// Jumps at once to the state named "Idle" or "Base Layer.Idle", from its start, whatever the
    /// parameters hold: the current state's exit and the new state's enter behaviours run now. Transitions
    /// are tested again from the next update. An unknown name logs a warning and changes nothing.
    /// </summary>
    public void Play(string stateName)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (destroyed) return;
        if (controller is null)
        {
            EngineLog.Warning($"Animator on {gameObject.Name} has no controller; cannot play '{stateName}'");
            return;
        }
        var state = controller.FindState(stateName);
        if (state is null)
        {
            EngineLog.Warning($"Animator on {gameObject.Name}: no state '{stateName}' in controller '{controller.Name}'");
            return;
        }
        EnsureRuntime();
        SwitchTo(state);
    }

    // ----- lifecycle -----

    internal override void EngineEnable()
    {
        system = Engine.Current.GetSystem<AnimatorSystem>();
        system.Add(this);
        // Room for every behaviour of the object before the first clip event (which may come mid-fight).
        (receivers ??= new List<Behaviour>()).EnsureCapacity(gameObject.components.Count);
    }

    internal override void EngineDisable()
    {
        system?.Remove(this);
        Restart();
    }

    internal override void EngineDestroy() => system?.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copy plays on its own: nothing of the original's runtime is shared (and the original's bones
        // stay bound to the original).
        bones = null;
        bindings = null;
        posed = false;
        inSystem = false;
        system = null;
        warnedNoController = false;
        boundFor = null;
        receivers = null;
        exiting = null;
        switchDepth = 0;
        ClearRuntime();
    }

    /// <summary>
    /// Binds the controller's clip events to this object: every event must name a method that one of the
    /// object's behaviours has, or this throws, naming the clip, the method and the object. Runs once per
    /// controller, when the model is created (its controller component calls it) or at the first use.
    /// A misspelt event would otherwise be skipped at every hit, and the unit would never deal damage.
    /// </summary>
    public void Bind()
    {
        var c = controller;
        if (c is null || boundFor == c) return;
        boundFor = c;
        foreach (var state in c.States)
        {
            var clip = state.Clip;
            if (clip is null) continue;
            foreach (var e in clip.Events)
            {
                if (!HasReceiver(e.FunctionName))
                {
                    throw new InvalidOperationException(
                        $"Clip '{clip.Name}' of controller '{c.Name}' calls '{e.FunctionName}', which no behaviour on '{gameObject.Name}' has");
                }
            }
        }
    }

    private bool HasReceiver(string functionName)
    {
        foreach (var comp in gameObject.components)
        {
            if (comp is Behaviour b && AnimationEventDispatch.Find(b.GetType(), functionName) is not null) return true;
        }
        return false;
    }

    private void EnsureRuntime()
    {
        Bind();
        if (values is not null && runtimeFor == controller) return;
        var c = controller!;
        c.Lock();
        runtimeFor = c;
        values = new double[c.Parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].DefaultValue;
        behaviours = new StateBehaviour[c.States.Count][];
        for (int s = 0; s < behaviours.Length; s++)
        {
            var templates = c.States[s].Behaviours;
            var copies = new StateBehaviour[templates.Count];
            for (int i = 0; i < copies.Length; i++) copies[i] = templates[i].Copy();
            behaviours[s] = copies;
        }
        current = null;
        stateTime = 0;
        fresh = false;
    }

    private void ClearRuntime()
    {
        ForgetRecentLookups();
        runtimeFor = null;
        values = null;
        behaviours = null;
        current = null;
        stateTime = 0;
        previousNormalized = 0;
        fresh = false;
        serial++;
        ClearBones();
    }

    /// <summary>Back to the start: bones at rest, default parameter values, no state until the next update.</summary>
    private void Restart()
    {
        if (current is not null) RestoreBones(current);
        if (values is not null && runtimeFor is not null)
        {
            for (int i = 0; i < values.Length; i++) values[i] = runtimeFor.Parameters[i].DefaultValue;
        }
        current = null;
        stateTime = 0;
        previousNormalized = 0;
        fresh = false;
        serial++;
    }
}
