using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.UI;

namespace Mergefront.Content.Scenery;

/// <summary>
/// The camera, the sun and the scene-wide light of the game scene. The camera stands behind the player's
/// half and looks down the board along +z, so the player's rows are at the bottom of a portrait screen and
/// the enemy's at the top; with the field of view <see cref="FixWidthCamera"/> gives a phone screen, the
/// whole board (x −2.5…2.5, z −0.5…6.5) fits the width with room above for the HUD and below for the shop.
/// </summary>
public static class SceneView
{
    /// <summary>Degrees the camera looks down from the horizon.</summary>
    public const float CAMERA_PITCH = 55f;

    /// <summary>Distance from the camera to <see cref="LookAt"/>.</summary>
    public const float CAMERA_DISTANCE = 11.6f;

    /// <summary>
    /// The board point in the middle of the picture, just short of the strip: the player's half then ends
    /// above the shop's buy-max offers and the enemy's far row below the cards and settings buttons.
    /// </summary>
    public static readonly Vector3 LookAt = new(0f, 0f, 2.1f);

    public static Vector3 CameraPosition
    {
        get
        {
            float pitch = CAMERA_PITCH * Mathf.Deg2Rad;
            return LookAt + new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch)) * CAMERA_DISTANCE;
        }
    }

    public static Camera BuildCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = CameraPosition;
        go.Transform.EulerAngles = new Vector3(CAMERA_PITCH, 0f, 0f);
        cam.ClearFlags = CameraClearFlags.Gradient;
        cam.ClearColor = Look.SkyTop;
        cam.NearClip = 0.3f;
        cam.FarClip = 120f;
        // The game manager fits it again when it wakes; this keeps the built scene right on its own, and the
        // follower keeps it fitted when the window changes shape.
        cam.FieldOfView = FixWidthCamera.FovFor(FixWidthCamera.AspectOf(cam));
        go.AddComponent<CameraFit>();
        return cam;
    }

    /// <summary>A warm late-morning sun from behind the player's left shoulder.</summary>
    public static Light BuildSun()
    {
        var go = new GameObject("Sun");
        var sun = go.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Look.Sun;
        sun.Intensity = 0.8f;
        go.Transform.EulerAngles = new Vector3(50f, 28f, 0f);
        return sun;
    }

    /// <summary>The look of the meadow; each scenery variant sets its own when it is shown (<see cref="SceneryMood"/>).</summary>
    public static void ApplyDefaultLook()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientSkyColor = Look.AmbientSky;
        RenderSettings.AmbientGroundColor = Look.AmbientGround;
        RenderSettings.BackgroundTop = Look.SkyTop;
        RenderSettings.BackgroundBottom = Look.SkyBottom;
        RenderSettings.ShadowStrength = 0.5f;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Look.SkyBottom;
        RenderSettings.FogStartDistance = 16f;
        RenderSettings.FogEndDistance = 34f;
    }

    /// <summary>Colours of the default look.</summary>
    public static class Look
    {
        public static readonly Color Sun = SceneParts.Rgb(255, 240, 214);
        public static readonly Color AmbientSky = SceneParts.Rgb(118, 128, 150);
        public static readonly Color AmbientGround = SceneParts.Rgb(74, 66, 54);
        public static readonly Color SkyTop = SceneParts.Rgb(104, 186, 240);
        public static readonly Color SkyBottom = SceneParts.Rgb(208, 236, 252);
    }
}

/// <summary>Fits the main camera again whenever the screen changes shape (a resized window).</summary>
public sealed class CameraFit : Behaviour
{
    private int width;
    private int height;

    protected override void LateUpdate()
    {
        if (Screen.Width == width && Screen.Height == height) return;
        width = Screen.Width;
        height = Screen.Height;
        if (Camera.Main is { } cam && cam.GameObject == GameObject) cam.FieldOfView = FixWidthCamera.FovFor(FixWidthCamera.AspectOf(cam));
    }
}
