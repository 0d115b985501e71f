namespace Mergefront.Platform;

/// <summary>
/// A drawn widget: a tint and whether it catches the pointer. Widgets are drawn in hierarchy order, so a
/// later sibling lies on top of an earlier one.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;

    /// <summary>Tint multiplied into whatever the widget draws; its alpha fades it.</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether the widget catches the pointer (and so blocks what lies beneath it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => gameObject.RectTransform;

    /// <summary>The canvas that draws this widget (the outermost one above it), or null.</summary>
    public Canvas? Canvas => UiGeometry.FindCanvas(Transform);

    /// <summary>Sets only the alpha of <see cref="Color"/>.</summary>
    public void SetAlpha(float alpha) => color.a = alpha;
}
