using Mergefront.Platform;
using Mergefront.Services;

namespace Mergefront.Content.UI;

/// <summary>
/// Keeps a bottom-anchored panel above the banner ad: once the banner shows, the panel rises by the
/// banner's height so the shop and the fight button stay reachable.
/// </summary>
public sealed class BannerInset : Behaviour
{
    /// <summary>Canvas units of plain panel below the buttons that the banner may cover.</summary>
    public float coverable = 60f;

    private float baseY = float.NaN;

    protected override void LateUpdate()
    {
        var rt = GameObject.RectTransform;
        if (rt is null) return;
        if (float.IsNaN(baseY)) baseY = rt.AnchoredPosition.Y;
        // A HUD whose ads come from a stand-in client (tests, tools) has no banner to make room for.
        float pixels = AdsManager.I is { } ads ? ads.CurrentBannerHeight : 0f;
        float scale = UiGeometry.FindCanvas(Transform)?.RootCanvas.ScaleFactor ?? 1f;
        float y = baseY + MathF.Max(0f, pixels / MathF.Max(1e-3f, scale) - coverable);
        if (MathF.Abs(rt.AnchoredPosition.Y - y) > 0.01f) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
    }
}
