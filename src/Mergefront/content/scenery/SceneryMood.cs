using Mergefront.Content.Models;
using Mergefront.Platform;

namespace Mergefront.Content.Scenery;

/// <summary>
/// The light and air of one scenery variant: when the variant is shown, the scene's ambient light, fog,
/// background and sun colour change to match it (a snowfield is cooler and hazier than a meadow).
/// </summary>
public sealed class SceneryMood : Behaviour
{
    public Color ambientSky = SceneView.Look.AmbientSky;
    public Color ambientGround = SceneView.Look.AmbientGround;
    public Color skyTop = SceneView.Look.SkyTop;
    public Color skyBottom = SceneView.Look.SkyBottom;
    public Color fogColor = SceneView.Look.SkyBottom;
    public Color sunColor = SceneView.Look.Sun;
    public float sunIntensity = 0.8f;
    public Light? sun;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        RenderSettings.AmbientSkyColor = ambientSky;
        RenderSettings.AmbientGroundColor = ambientGround;
        RenderSettings.BackgroundTop = skyTop;
        RenderSettings.BackgroundBottom = skyBottom;
        RenderSettings.FogColor = fogColor;
        if (sun is not null && sun.IsAlive)
        {
            sun.Color = sunColor;
            sun.Intensity = sunIntensity;
        }
        if (Camera.Main is { } cam) cam.ClearColor = skyTop;
    }
}
