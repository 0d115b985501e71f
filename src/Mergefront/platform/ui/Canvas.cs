namespace Mergefront.Platform;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, scaled to the screen.</summary>
    ScreenOverlay = 0,

    /// <summary>A small panel in the 3D scene that always faces the camera (health bars, level badges).</summary>
    WorldSpace = 1,
}

/// <summary>
/// The root of a tree of interface widgets. Put it on an object made with <see cref="GameObject.CreateUI"/>.
/// <para>
/// A screen canvas lays its root rectangle over the whole screen in canvas units: the size is the screen
/// divided by <see cref="ScaleFactor"/> and the origin is the screen centre. The scale keeps the 1080 x 1920
/// design readable on any window: it blends the width ratio and the height ratio in log space by
/// <see cref="Match"/> (0 follows the width, 1 the height).
/// </para>
/// <para>
/// A world canvas keeps the size and pose given to it; its transform's scale says how many world units one
/// canvas unit covers, and it is drawn facing the main camera.
/// </para>
/// A canvas inside another canvas's tree is drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    private bool enabled = true;
    private float scaleFactor = 1f;

    public bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public override bool IsEnabledSelf => enabled;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 scales by the width ratio, 1 by the height ratio, values between blend the two.</summary>
    public float Match { get; set; } = 0.5f;

    /// <summary>
    /// A screen canvas that fits the play area (<see cref="Screen.PlayArea"/>) lays itself out in it instead
    /// of the whole screen: its scale and size follow the play area, its origin is the play area's centre.
    /// </summary>
    public bool FitsPlayArea { get; set; }

    /// <summary>The screen pixels a screen canvas lays itself out in.</summary>
    public Rect ScreenArea => FitsPlayArea && IsRootCanvas ? Screen.PlayArea : new Rect(0, 0, Screen.Width, Screen.Height);

    /// <summary>Canvases with a higher order are drawn later, on top, and get the pointer first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit of a screen canvas for the current screen; 1 for a world canvas; a nested canvas has its root's.</summary>
    public float ScaleFactor
    {
        get
        {
            Refresh();
            return scaleFactor;
        }
    }

    public RectTransform? RectTransform => gameObject.RectTransform;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas => RootCanvas == this;

    // Every canvas is refreshed every frame, and climbing the hierarchy for the root each time added up. The
    // answer can change only when a canvas comes or goes or a tree holding a canvas gets a new parent; each of
    // those moves this counter on, and an answer is kept as long as it has not moved.
    [KeptByDesign("a counter that only tells whether cached roots are still good; never reset")]
    private static int treeVersion;
    private int rootAt = -1;
    private Canvas? root;

    /// <summary>A canvas came or went, or a tree holding one was moved: every canvas finds its root again.</summary>
    internal static void TreeChanged() => Interlocked.Increment(ref treeVersion);

    /// <summary>The outermost canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            int version = Volatile.Read(ref treeVersion);
            if (rootAt == version && root is not null) return root;
            Canvas found = this;
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            root = found;
            rootAt = version;
            return found;
        }
    }

    /// <summary>True when <paramref name="t"/> or anything below it carries a canvas.</summary>
    internal static bool InTree(Transform t)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas) return true;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (InTree(children[i])) return true;
        return false;
    }

    /// <summary>The scale a screen canvas takes for a screen size.</summary>
    public static float ComputeScaleFactor(int screenWidth, int screenHeight, Vector2 referenceResolution, float match)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float logWidth = MathF.Log2(Math.Max(1, screenWidth) / referenceResolution.X);
        float logHeight = MathF.Log2(Math.Max(1, screenHeight) / referenceResolution.Y);
        float blended = logWidth + (logHeight - logWidth) * Mathf.Clamp01(match);
        return MathF.Pow(2f, blended);
    }

    /// <summary>
    /// A new root canvas, laid out for the current screen at once (a canvas added while a scene is being built
    /// otherwise takes the screen's size only when the scene wakes).
    /// </summary>
    public static Canvas Create(string name, int sortingOrder = 0, CanvasRenderMode mode = CanvasRenderMode.ScreenOverlay)
    {
        var canvas = GameObject.CreateUI(name, null).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.RenderMode = mode;
        canvas.Refresh();
        return canvas;
    }

    /// <summary>Brings a screen canvas's root rectangle in line with the screen. Cheap when nothing changed.</summary>
    public void Refresh()
    {
        if (!IsRootCanvas)
        {
            scaleFactor = RootCanvas.ScaleFactor;
            return;
        }
        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            scaleFactor = 1f;
            return;
        }
        var area = ScreenArea;
        int width = (int)area.width, height = (int)area.height;
        // The scale takes two logarithms and a power; worked out again only when what it depends on changed.
        if (width != scaledWidth || height != scaledHeight || ReferenceResolution != scaledReference || Match != scaledMatch)
        {
            scaleFactor = ComputeScaleFactor(width, height, ReferenceResolution, Match);
            scaledWidth = width;
            scaledHeight = height;
            scaledReference = ReferenceResolution;
            scaledMatch = Match;
        }
        else
        {
            scaleFactor = screenScale;
        }
        screenScale = scaleFactor;
        if (gameObject.RectTransform is not { } rt) return;
        var size = new Vector2(area.width / scaleFactor, area.height / scaleFactor);
        var half = new Vector2(0.5f, 0.5f);
        // The root rectangle is driven by the screen; set only what differs so widgets keep cached matrices.
        if (rt.AnchorMin != half) rt.AnchorMin = half;
        if (rt.AnchorMax != half) rt.AnchorMax = half;
        if (rt.Pivot != half) rt.Pivot = half;
        if (!NearlyEqual(rt.SizeDelta, size)) rt.SizeDelta = size;
        if (rt.LocalPosition != Vector3.Zero) rt.LocalPosition = Vector3.Zero;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        if (rt.LocalScale != Vector3.One) rt.LocalScale = Vector3.One;
    }

    // What the screen scale was last worked out from, and the result (scaleFactor itself also holds a nested
    // or world canvas's value).
    private int scaledWidth = -1, scaledHeight = -1;
    private Vector2 scaledReference;
    private float scaledMatch = float.NaN;
    private float screenScale = 1f;

    private static bool NearlyEqual(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f;

    internal override void EngineAwake()
    {
        if (gameObject.RectTransform is null)
        {
            EngineLog.Warning($"Canvas on {Name} needs an interface object (GameObject.CreateUI)");
        }
        TreeChanged();
        Engine.Current.GetSystem<UiEventSystem>().AddCanvas(this);
        Refresh();
    }

    internal override void EngineDestroy()
    {
        TreeChanged();
        Engine.Current.FindSystem<UiEventSystem>()?.RemoveCanvas(this);
    }
}
