namespace Mergefront.Platform;

/// <summary>A part attached to a game object. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    internal GameObject gameObject = null!;
    internal bool awoken;
    internal bool enableCalled;

    public GameObject GameObject => gameObject;

    public Transform Transform => gameObject.Transform;

    public override string Name
    {
        get => gameObject.Name;
        set => gameObject.Name = value;
    }

    public string Tag => gameObject.Tag;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Enabled flag of the component itself; plain components are always enabled.</summary>
    public virtual bool IsEnabledSelf => true;

    /// <summary>Alive, enabled and on an object that is active in the scene.</summary>
    public bool IsActiveAndEnabled => !destroyed && IsEnabledSelf && gameObject.ActiveInHierarchy;

    /// <summary>Called on a fresh copy made by Instantiate, before references are remapped.</summary>
    internal virtual void ResetAfterClone()
    {
        destroyed = false;
        awoken = false;
        enableCalled = false;
    }

    // Engine-side lifecycle entry points. Behaviours override them; other components (renderers,
    // colliders) use them to join their systems.
    internal virtual void EngineAwake()
    {
    }

    internal virtual void EngineEnable()
    {
    }

    internal virtual void EngineDisable()
    {
    }

    internal virtual void EngineDestroy()
    {
    }
}

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item>Awake — once, when the component first exists on an object that is active in the scene;</item>
/// <item>OnEnable — each time it becomes active and enabled;</item>
/// <item>Start — once, before its first FixedUpdate/Update;</item>
/// <item>FixedUpdate — every fixed step (0.02 s of game time, several per frame to catch up);</item>
/// <item>Update — once per frame; then timed routines advance; then LateUpdate;</item>
/// <item>OnDisable — when it stops being active and enabled (routines end then);</item>
/// <item>OnDestroy — once, when destroyed (destruction happens at the end of the frame).</item>
/// </list>
/// Only overridden Update/FixedUpdate/LateUpdate are called, so idle behaviours cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool hasStarted;
    internal bool queuedForStart;
    internal List<Routine> routines = new(0);

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || !awoken || !gameObject.ActiveInHierarchy) return;
            if (value) Engine.Current.EnableBehaviour(this);
            else Engine.Current.DisableBehaviour(this, stopRoutines: false);
        }
    }

    public override bool IsEnabledSelf => enabled;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>A trigger collider of this object began to touch <paramref name="other"/> in a fixed step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Starts a timed routine. Its first step runs inside this call. Null when the object is inactive.</summary>
    public Routine? StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || !gameObject.ActiveInHierarchy)
        {
            EngineLog.Warning($"Routine not started: {Name} is inactive");
            return null;
        }
        return Engine.Current.routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.owner == this) Engine.Current.routines.Stop(routine);
    }

    public void StopAllRoutines()
    {
        for (int i = routines.Count - 1; i >= 0; i--) Engine.Current.routines.Stop(routines[i]);
        routines.Clear();
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        hasStarted = false;
        queuedForStart = false;
        // The copy must not share the template's list.
        routines = new List<Routine>(0);
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();
}
