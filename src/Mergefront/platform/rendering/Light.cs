namespace Mergefront.Platform;

public enum LightType
{
    /// <summary>Parallel light along the transform's forward axis (the sun).</summary>
    Directional = 0,

    /// <summary>Light from the transform's position, fading out at <see cref="Light.Range"/>.</summary>
    Point = 1,
}

/// <summary>A light of the scene. The backend uses the first directional light and a few point lights.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 5f;

    /// <summary>The direction the light travels (world), for directional lights.</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void EngineEnable() => RenderRegistry.Current.Add(this);

    internal override void EngineDisable() => RenderRegistry.Current.Remove(this);

    internal override void EngineDestroy() => RenderRegistry.Current.Remove(this);
}

/// <summary>
/// Scene-wide look: hemispheric ambient light (sky colour from above, ground colour from below), optional
/// linear fog, the background gradient and the strength of contact shadows. Scenes set these when built; an unload puts the defaults back.
/// </summary>
public static class RenderSettings
{
    [SceneState]
    public static Color AmbientSkyColor { get; set; }

    [SceneState]
    public static Color AmbientGroundColor { get; set; }

    [SceneState]
    public static bool Fog { get; set; }

    [SceneState]
    public static Color FogColor { get; set; }

    [SceneState]
    public static float FogStartDistance { get; set; }

    [SceneState]
    public static float FogEndDistance { get; set; }

    /// <summary>Top and bottom colours of a camera that clears with <see cref="CameraClearFlags.Gradient"/>.</summary>
    [SceneState]
    public static Color BackgroundTop { get; set; }

    [SceneState]
    public static Color BackgroundBottom { get; set; }

    /// <summary>Opacity at the centre of a contact shadow, 0..1.</summary>
    [SceneState]
    public static float ShadowStrength { get; set; }

    // Lighting belongs to the scene that set it; the next scene starts from the defaults.
    static RenderSettings()
    {
        Reset();
        StateRegistry.Scene(typeof(RenderSettings), Reset);
    }

    /// <summary>Back to the defaults: soft blue sky, brown ground, no fog.</summary>
    public static void Reset()
    {
        AmbientSkyColor = new Color(0.55f, 0.60f, 0.70f);
        AmbientGroundColor = new Color(0.30f, 0.27f, 0.24f);
        Fog = false;
        FogColor = new Color(0.7f, 0.8f, 0.9f);
        FogStartDistance = 20f;
        FogEndDistance = 60f;
        BackgroundTop = new Color(0.45f, 0.70f, 0.95f);
        BackgroundBottom = new Color(0.85f, 0.92f, 1f);
        ShadowStrength = 0.45f;
    }

    /// <summary>The ambient light reaching a surface with the given world normal.</summary>
    public static Color AmbientFor(Vector3 normal)
    {
        float t = Math.Clamp(normal.Y * 0.5f + 0.5f, 0f, 1f);
        return Color.LerpUnclamped(AmbientGroundColor, AmbientSkyColor, t);
    }
}
