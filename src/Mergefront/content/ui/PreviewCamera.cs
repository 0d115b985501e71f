using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// Lets the preview camera film only while one of the images that show its picture is on screen, so a
/// closed popup costs no render pass.
/// </summary>
public sealed class PreviewCamera : Behaviour
{
    public Camera? previewCamera;
    public List<Graphic> viewers = new();

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>A reload builds a new stage with its own picture; this one frees its GPU memory.</summary>
    protected override void OnDestroy() => previewCamera?.TargetTexture?.Release();

    private void Apply()
    {
        if (previewCamera is null) return;
        bool seen = false;
        foreach (var v in viewers)
        {
            if (v.IsAlive && v.IsActiveAndEnabled)
            {
                seen = true;
                break;
            }
        }
        if (previewCamera.Enabled != seen) previewCamera.Enabled = seen;
    }
}
