using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// Keeps an interface widget over a 3D object: every frame, after the object has moved, the widget goes to
/// the object's point on the screen (seen through the main camera unless another is given).
/// </summary>
public sealed class ScreenFollower : Behaviour
{
    public Transform? target;

    /// <summary>The camera that films the target; the main camera when unset.</summary>
    public Camera? worldCamera;

    /// <summary>Added to the target's position before it is projected (the middle of the model, say).</summary>
    public Vector3 worldOffset;

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    /// <summary>Moves the widget now.</summary>
    public void Follow()
    {
        if (target is null || !target.IsAlive || GameObject.RectTransform is null) return;
        var cam = worldCamera ?? Camera.Main;
        var canvas = UiGeometry.FindCanvas(Transform);
        if (cam is null || canvas is null) return;
        Vector3 screen = cam.WorldToScreenPoint(target.Position + worldOffset);
        Vector2 point = UiGeometry.ScreenToCanvasPoint(canvas, new Vector2(screen.X, screen.Y));
        Transform.Position = canvas.Transform.TransformPoint(new Vector3(point.X, point.Y, 0f));
    }
}
