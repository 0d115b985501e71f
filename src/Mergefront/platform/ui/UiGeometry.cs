using System.Numerics;

namespace Mergefront.Platform;

/// <summary>
/// How a canvas's own units land on the screen: screen = origin + point × units-to-pixels. Screen points are
/// pixels from the lower-left corner, y up.
/// </summary>
public readonly struct CanvasProjection
{
    public CanvasProjection(Vector2 origin, Vector2 unitsToPixels, float depth, bool visible)
    {
        Origin = origin;
        UnitsToPixels = unitsToPixels;
        Depth = depth;
        Visible = visible;
    }

    /// <summary>Where the canvas root's pivot lands, in pixels.</summary>
    public Vector2 Origin { get; }

    public Vector2 UnitsToPixels { get; }

    /// <summary>Distance in front of the camera (world canvases); 0 for screen canvases.</summary>
    public float Depth { get; }

    /// <summary>False for a world canvas behind the camera or without a main camera.</summary>
    public bool Visible { get; }

    public Matrix3x2 Matrix => Matrix3x2.CreateScale(UnitsToPixels) * Matrix3x2.CreateTranslation(Origin);

    public Vector2 ToScreen(Vector2 canvasPoint) => Origin + canvasPoint * UnitsToPixels;

    public Vector2 ToCanvas(Vector2 screenPoint) => (screenPoint - Origin) / UnitsToPixels;
}

/// <summary>Where widgets are on the screen, and the other way round.</summary>
public static class UiGeometry
{
    /// <summary>The canvas that draws <paramref name="t"/>: the outermost canvas on it or above it, or null.</summary>
    public static Canvas? FindCanvas(Transform t)
    {
        Canvas? found = null;
        for (Transform? cur = t; cur is not null; cur = cur.Parent)
        {
            var c = cur.GameObject.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }

    /// <summary>The mapping of a canvas's units to screen pixels for the current screen and main camera.</summary>
    public static CanvasProjection Projection(Canvas? canvas)
    {
        if (canvas is null)
        {
            float s = Canvas.ComputeScaleFactor(Screen.Width, Screen.Height, Canvas.DefaultReferenceResolution, 0.5f);
            return new CanvasProjection(ScreenCentre(), new Vector2(s, s), 0f, true);
        }
        canvas.Refresh();
        if (canvas.RenderMode == CanvasRenderMode.ScreenOverlay)
        {
            float s = canvas.ScaleFactor;
            var origin = canvas.RootCanvas.FitsPlayArea ? canvas.RootCanvas.ScreenArea.Center : ScreenCentre();
            return new CanvasProjection(origin, new Vector2(s, s), 0f, true);
        }
        return WorldProjection(canvas);
    }

    private static Vector2 ScreenCentre() => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    private static CanvasProjection WorldProjection(Canvas canvas)
    {
        var cam = Camera.Main;
        if (cam is null) return new CanvasProjection(Vector2.Zero, Vector2.One, 0f, false);
        Vector3 p = canvas.Transform.Position;
        Vector3 sp = cam.WorldToScreenPoint(p);
        if (sp.Z <= cam.NearClip) return new CanvasProjection(Vector2.Zero, Vector2.One, sp.Z, false);
        // Pixels per world unit at the canvas's depth, measured along the camera's up so the panel faces it.
        const float probe = 0.1f;
        Vector3 sp2 = cam.WorldToScreenPoint(p + cam.Transform.Up * probe);
        float pixelsPerWorldUnit = new Vector2(sp2.X - sp.X, sp2.Y - sp.Y).Length() / probe;
        Vector3 scale = canvas.Transform.LossyScale;
        return new CanvasProjection(new Vector2(sp.X, sp.Y),
            new Vector2(pixelsPerWorldUnit * scale.X, pixelsPerWorldUnit * scale.Y), sp.Z, true);
    }

    /// <summary>A widget's local space to its canvas's local space (the canvas root's pivot is the origin).</summary>
    public static Matrix3x2 CanvasMatrix(Transform widget, Canvas? canvas)
    {
        Matrix4x4 m = widget.LocalToWorld;
        if (canvas is not null && !ReferenceEquals(canvas.Transform, widget))
        {
            Matrix4x4 root = canvas.Transform.LocalToWorld;
            if (!root.IsIdentity) m *= canvas.Transform.WorldToLocal;
        }
        else if (canvas is not null)
        {
            m = Matrix4x4.Identity;
        }
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    /// <summary>A widget's local space (canvas units, y up) to screen pixels (lower-left origin, y up).</summary>
    public static Matrix3x2 ScreenMatrix(Transform widget)
    {
        var canvas = FindCanvas(widget);
        return CanvasMatrix(widget, canvas) * Projection(canvas).Matrix;
    }

    /// <summary>The widget's corners on the screen: lower-left, upper-left, upper-right, lower-right.</summary>
    public static void GetScreenCorners(RectTransform rt, Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Matrix3x2 m = ScreenMatrix(rt);
        Rect r = rt.Rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The screen rectangle (pixels, lower-left origin) that holds the widget; its bounds when rotated.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(rt, c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X);
            x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y);
            y1 = MathF.Max(y1, c[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether a screen point falls inside the widget's rectangle (exact for rotated widgets).</summary>
    public static bool ContainsScreenPoint(RectTransform rt, Vector2 screenPoint)
    {
        var canvas = FindCanvas(rt);
        var projection = Projection(canvas);
        if (!projection.Visible) return false;
        return ContainsScreenPoint(rt, CanvasMatrix(rt, canvas) * projection.Matrix, screenPoint);
    }

    internal static bool ContainsScreenPoint(RectTransform rt, Matrix3x2 toScreen, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(toScreen, out var inverse)) return false;
        return rt.Rect.Contains(Vector2.Transform(screenPoint, inverse));
    }

    /// <summary>A screen point in the canvas's own units (the root's pivot is the origin).</summary>
    public static Vector2 ScreenToCanvasPoint(Canvas canvas, Vector2 screenPoint) => Projection(canvas).ToCanvas(screenPoint);

    public static Vector2 CanvasToScreenPoint(Canvas canvas, Vector2 canvasPoint) => Projection(canvas).ToScreen(canvasPoint);

    /// <summary>Where a widget's pivot lands on the screen.</summary>
    public static Vector2 ScreenPosition(Transform widget) => Vector2.Transform(Vector2.Zero, ScreenMatrix(widget));
}
