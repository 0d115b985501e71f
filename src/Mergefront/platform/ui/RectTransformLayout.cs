namespace Mergefront.Platform;

/// <summary>Corners, sizing and screen queries of a widget's rectangle.</summary>
public partial class RectTransform
{
    /// <summary>This rectangle in its own local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var (min, size) = LocalRect;
            return new Rect(min, size);
        }
    }

    /// <summary>
    /// The four corners in local space: lower-left, upper-left, upper-right, lower-right.
    /// </summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>
    /// The four corners in world space, in the same order as <see cref="GetLocalCorners"/>. On a screen canvas
    /// world space is canvas units with the origin at the screen centre.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>Gives the rectangle this size whatever its anchors are (the anchors' span is kept).</summary>
    public void SetSize(Vector2 size)
    {
        Vector2 parentSize = parent is RectTransform pr ? pr.Size : Vector2.Zero;
        SizeDelta = size - (anchorMax - anchorMin) * parentSize;
    }

    /// <summary>Whether the screen point (pixels, origin lower-left) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => UiGeometry.ContainsScreenPoint(this, screenPoint);
}
