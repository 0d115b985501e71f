using System.Numerics;

namespace Mergefront.Platform;

/// <summary>One widget to draw, with everything its canvas, groups and buttons add to it.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;

    /// <summary>Widget-local canvas units to screen pixels (lower-left origin) as drawn, press squash included.</summary>
    public Matrix3x2 ToScreen;

    /// <summary>The same without the press squash: what the pointer is tested against.</summary>
    public Matrix3x2 HitToScreen;

    /// <summary>The widget's colour times its groups' alpha and its button's tint.</summary>
    public Color Color;

    /// <summary>Catches the pointer: a ray-cast target not let through by a group.</summary>
    public bool Blocks;
}

/// <summary>
/// Walks the live canvases in drawing order: world canvases first (by sorting order, far ones first), then
/// screen canvases by sorting order and then hierarchy order; inside a canvas, depth first, parents before
/// children, siblings in order. The pointer sees the same list from the end.
/// </summary>
public static class UiFrame
{
    // Scratch space, emptied at the start of every use: nothing in it outlives one call.
    [ThreadStatic, KeptByDesign("scratch, emptied at every use")] private static List<Canvas>? canvasScratch;
    [ThreadStatic, KeptByDesign("scratch, emptied at every use")] private static Dictionary<Graphic, Color>? tintScratch;
    [ThreadStatic, KeptByDesign("scratch, emptied at every use")] private static Dictionary<Canvas, float>? depthScratch;

    /// <summary>The live root canvases in drawing order.</summary>
    public static void CollectCanvases(List<Canvas> into)
    {
        into.Clear();
        var system = Engine.Current.FindSystem<UiEventSystem>();
        if (system is null) return;
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var all = system.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) into.Add(c);
        }
        if (into.Count < 2) return;
        var depth = depthScratch ??= new Dictionary<Canvas, float>();
        depth.Clear();
        foreach (var c in into)
        {
            if (c.RenderMode == CanvasRenderMode.WorldSpace) depth[c] = UiGeometry.Projection(c).Depth;
        }
        // Insertion sort keeps canvases that compare equal in the order they were made.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && Compare(into[j], c, depth) > 0)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
        depth.Clear();
    }

    private static int Compare(Canvas a, Canvas b, Dictionary<Canvas, float> depth)
    {
        bool aWorld = a.RenderMode == CanvasRenderMode.WorldSpace, bWorld = b.RenderMode == CanvasRenderMode.WorldSpace;
        if (aWorld != bWorld) return aWorld ? -1 : 1;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        if (aWorld) return depth[b].CompareTo(depth[a]);
        return HierarchyOrder(a.Transform, b.Transform);
    }

    /// <summary>
    /// Hierarchy order (depth first, parents before children), found by climbing to the nearest common
    /// parent rather than building both paths: this runs every frame.
    /// </summary>
    internal static int HierarchyOrder(Transform a, Transform b)
    {
        int da = Depth(a), db = Depth(b);
        int ancestorOrder = 0;
        for (; da > db; da--, ancestorOrder = 1) a = a.Parent!;
        for (; db > da; db--, ancestorOrder = -1) b = b.Parent!;
        if (a == b) return ancestorOrder;
        while (a.Parent != b.Parent)
        {
            a = a.Parent!;
            b = b.Parent!;
        }
        return a.GetSiblingIndex().CompareTo(b.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int n = 0;
        for (var cur = t.Parent; cur is not null; cur = cur.Parent) n++;
        return n;
    }

    /// <summary>Every widget to draw this frame, bottom first.</summary>
    public static void Build(List<UiDrawItem> into)
    {
        into.Clear();
        var canvases = canvasScratch ??= new List<Canvas>();
        CollectCanvases(canvases);
        if (canvases.Count == 0) return;
        var tints = tintScratch ??= new Dictionary<Graphic, Color>();
        tints.Clear();
        var system = Engine.Current.FindSystem<UiEventSystem>();
        if (system is not null)
        {
            var buttons = system.Buttons;
            for (int i = 0; i < buttons.Count; i++)
            {
                var b = buttons[i];
                if (b.TargetGraphic is { } g && b.IsActiveAndEnabled)
                {
                    var tint = b.VisualTint;
                    if (tint != Color.White) tints[g] = tint;
                }
            }
        }
        foreach (var canvas in canvases)
        {
            var projection = UiGeometry.Projection(canvas);
            if (!projection.Visible) continue;
            var walk = new Walk(canvas, projection.Matrix, tints, into);
            walk.Visit(canvas.Transform, Matrix3x2.Identity, 1f, true);
        }
        canvases.Clear();
    }

    private readonly struct Walk
    {
        private readonly Canvas canvas;
        private readonly Matrix3x2 projection;
        private readonly Dictionary<Graphic, Color> tints;
        private readonly List<UiDrawItem> into;

        public Walk(Canvas canvas, Matrix3x2 projection, Dictionary<Graphic, Color> tints, List<UiDrawItem> into)
        {
            this.canvas = canvas;
            this.projection = projection;
            this.tints = tints;
            this.into = into;
        }

        public void Visit(Transform t, Matrix3x2 squash, float alpha, bool blocks)
        {
            var go = t.GameObject;
            var comps = go.components;
            Matrix3x2 local = default;
            bool haveLocal = false;
            // Groups first: they apply to the object's own widgets too.
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.destroyed) continue;
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
            }
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Button b && b.IsActiveAndEnabled && b.PressBlend > 0f)
                {
                    local = UiGeometry.CanvasMatrix(t, canvas);
                    haveLocal = true;
                    if (Matrix3x2.Invert(local, out var inv))
                    {
                        squash = inv * Matrix3x2.CreateScale(b.VisualScale) * local * squash;
                    }
                }
            }
            if (t is RectTransform)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
                    if (!haveLocal)
                    {
                        local = UiGeometry.CanvasMatrix(t, canvas);
                        haveLocal = true;
                    }
                    var color = g.Color;
                    color.a *= alpha;
                    if (tints.TryGetValue(g, out var tint)) color *= tint;
                    into.Add(new UiDrawItem
                    {
                        Graphic = g,
                        Canvas = canvas,
                        ToScreen = local * squash * projection,
                        HitToScreen = local * projection,
                        Color = color,
                        Blocks = blocks && g.RaycastTarget,
                    });
                }
            }
            var children = t.children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (child.gameObject.activeSelf && !child.destroyed) Visit(child, squash, alpha, blocks);
            }
        }
    }
}
