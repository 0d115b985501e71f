namespace Mergefront.Platform;

/// <summary>
/// A node of the scene: a name, a tag, an active switch and a list of components, the first of which is
/// always its <see cref="Transform"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private string name;
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool isTemplate;
    internal bool persistent;
    internal Scene? scene;

    // "Active in hierarchy" is asked for every behaviour, animator and collider every frame, and walking to the
    // root each time added up. Any change that could alter an answer (a switch, a new parent, a destruction)
    // moves this counter on; an answer is kept as long as the counter has not moved.
    [KeptByDesign("a counter that only tells whether cached answers are still good; never reset")]
    private static int hierarchyVersion;
    private int activeAt = -1;
    private bool activeCached;

    /// <summary>Something changed that may alter whether objects are active in the hierarchy.</summary>
    internal static void HierarchyChanged() => Interlocked.Increment(ref hierarchyVersion);

    /// <summary>A new object at the root of the active scene (or of the template being built).</summary>
    public GameObject(string name = "GameObject") : this(name, new Transform(), null)
    {
    }

    /// <summary>A new object under <paramref name="parent"/>; it joins the parent's scene or template.</summary>
    public GameObject(string name, Transform? parent) : this(name, new Transform(), parent)
    {
    }

    internal GameObject(string name, Transform transform, Transform? parent, bool register = true)
    {
        this.name = name;
        Transform = transform;
        transform.gameObject = this;
        components.Add(transform);
        if (!register) return;
        if (parent is not null)
        {
            isTemplate = parent.GameObject.isTemplate;
            scene = parent.GameObject.scene;
            transform.SetParentRaw(parent);
        }
        else
        {
            scene = Engine.Current.ActiveScene;
            scene.roots.Add(this);
        }
        Engine.Current.Register(transform);
    }

    /// <summary>
    /// A template root: an object tree kept outside the live scene. Its components never run; copies
    /// made with Instantiate do.
    /// </summary>
    public static GameObject CreateTemplate(string name)
    {
        var go = new GameObject(name, new Transform(), null, register: false) { isTemplate = true };
        Engine.Current.Register(go.Transform);
        return go;
    }

    /// <summary>An interface object: its transform is a <see cref="RectTransform"/>.</summary>
    public static GameObject CreateUI(string name, Transform? parent)
    {
        if (parent is null)
        {
            var rootGo = new GameObject(name, new RectTransform(), null);
            return rootGo;
        }
        return new GameObject(name, new RectTransform(), parent);
    }

    public override string Name
    {
        get => name;
        set => name = value;
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Render layer 0..31; cameras draw the layers in their culling mask.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool IsTemplate => isTemplate;

    public Scene? Scene => scene;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active, alive and part of the live scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            int version = Volatile.Read(ref hierarchyVersion);
            if (activeAt == version) return activeCached;
            bool active = WalkActive();
            activeCached = active;
            activeAt = version;
            return active;
        }
    }

    private bool WalkActive()
    {
        if (destroyed || isTemplate) return false;
        for (Transform? t = Transform; t is not null; t = t.parent)
        {
            if (!t.gameObject.activeSelf) return false;
        }
        return true;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        HierarchyChanged();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Engine.Current.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}"));
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.gameObject = this;
        components.Add(c);
        if (c is Canvas) Canvas.TreeChanged();
        Engine.Current.Register(c);
        if (ActiveInHierarchy && !Engine.Current.LifecycleSuspended) Engine.Current.Activate(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.FindInTree<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Transform.CollectInTree(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Every live object with this tag, in creation order.</summary>
    public static List<GameObject> FindGameObjectsWithTag(string tag) => Engine.Current.FindWithTag(tag);

    /// <summary>The first live active object of this name, or null.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindByName(name);

    internal IReadOnlyList<Component> Components => components;
}
