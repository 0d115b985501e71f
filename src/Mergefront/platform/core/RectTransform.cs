namespace Mergefront.Platform;

/// <summary>
/// The transform of an interface widget. Units are canvas units (the reference canvas is 1080 x 1920).
/// <see cref="Transform.LocalPosition"/> is measured from the anchor point inside the parent's rectangle,
/// so it doubles as the anchored position.
/// </summary>
public partial class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            MarkDirtyAll();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            MarkDirtyAll();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            MarkDirtyAll();
        }
    }

    /// <summary>Size added to the anchors' span (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            MarkDirtyAll();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X, LocalPosition.Y);
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    /// <summary>Size of this rectangle in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            Vector2 parentSize = ParentSize();
            return (anchorMax - anchorMin) * parentSize + sizeDelta;
        }
    }

    /// <summary>This rectangle in its own local space: (x, y) of the lower-left corner and (width, height).</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            Vector2 size = Size;
            return (-pivot * size, size);
        }
    }

    private Vector2 ParentSize() => parent is RectTransform pr ? pr.Size : Vector2.Zero;

    /// <summary>
    /// The anchor point inside the parent's rectangle, relative to the parent's pivot, plus the shift that the
    /// pivot causes when the anchors are spread.
    /// </summary>
    protected internal override Vector3 LocalOrigin()
    {
        if (parent is not RectTransform pr) return Vector3.Zero;
        Vector2 psize = pr.Size;
        Vector2 parentMin = -pr.pivot * psize;
        Vector2 aMin = parentMin + anchorMin * psize;
        Vector2 aMax = parentMin + anchorMax * psize;
        // With spread anchors the reference point is where the pivot falls between them.
        Vector2 anchorRef = aMin + (aMax - aMin) * pivot;
        return new Vector3(anchorRef.X, anchorRef.Y, 0);
    }

    /// <summary>Stretches the widget over its parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        LocalPosition = new Vector3((left - right) / 2f, (bottom - top) / 2f, LocalPosition.Z);
        MarkDirtyAll();
    }

    private void MarkDirtyAll() => MarkDirty();

    internal override void CopyValuesFrom(Transform src)
    {
        base.CopyValuesFrom(src);
        if (src is RectTransform r)
        {
            anchorMin = r.anchorMin;
            anchorMax = r.anchorMax;
            pivot = r.pivot;
            sizeDelta = r.sizeDelta;
        }
    }
}
