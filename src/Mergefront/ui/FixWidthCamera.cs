using Mergefront.Platform;

namespace Mergefront.UI;

/// <summary>Fits the main camera's field of view to the screen so narrow screens still show the whole board width.</summary>
public static class FixWidthCamera
{
    public const float STANDARD_ASPECT = 0.5660378f;
    public const float HORIZONTAL_FOV = 32f;
    public const float VERTICAL_FOV = 50f;

    public static void Fix()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        cam.FieldOfView = FovFor(AspectOf(cam));
    }

    /// <summary>
    /// The shape the camera frames: its own, or for a camera that draws the screen the play area's, so a
    /// window wider than the phone shows the phone's picture at full height with more scenery at the sides.
    /// </summary>
    public static float AspectOf(Camera cam)
    {
        if (cam.TargetTexture is not null) return cam.Aspect;
        var area = Screen.PlayArea;
        return area.height > 0 ? MathF.Min(cam.Aspect, area.width / area.height) : cam.Aspect;
    }

    /// <summary>The vertical field of view for a width-to-height ratio.</summary>
    public static float FovFor(float aspect)
    {
        if (aspect > STANDARD_ASPECT) return VERTICAL_FOV;
        double half = Math.Tan(HORIZONTAL_FOV / 2.0 * Math.PI / 180.0);
        return (float)(2.0 * Math.Atan(half / aspect) * 180.0 / Math.PI);
    }
}
