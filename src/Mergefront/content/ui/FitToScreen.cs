using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// Shrinks a popup's frame when the window is wider than the phone shape and the canvas gets too short
/// for the design size; at the design shape it stays at unit scale.
/// </summary>
public sealed class FitToScreen : Behaviour
{
    /// <summary>Canvas units kept free around the frame.</summary>
    public float margin = 24f;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        if (GameObject.RectTransform is not { } rt || rt.Parent is not RectTransform parent) return;
        Vector2 room = parent.Size - new Vector2(margin * 2f);
        Vector2 size = rt.SizeDelta;
        if (size.X <= 0 || size.Y <= 0) return;
        float k = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        k = MathF.Max(k, 0.1f);
        var scale = new Vector3(k, k, 1f);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }
}
