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
        cam.FieldOfView = FovFor(cam.Aspect);
    }

    /// <summary>The vertical field of view for a width-to-height ratio.</summary>
    public static float FovFor(float aspect)
    {
        if (aspect > STANDARD_ASPECT) return VERTICAL_FOV;
        double half = Math.Tan(HORIZONTAL_FOV / 2.0 * Math.PI / 180.0);
        return (float)(2.0 * Math.Atan(half / aspect) * 180.0 / Math.PI);
    }
}
