using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// Keeps the whole 1080 x 1920 layout in the play area: the canvas lays itself out in the play area (a
/// centred column of the design shape on a wider window), which is then as narrow as the design or
/// narrower; narrower ones follow the width (they get more height), the design shape follows the height.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    public Canvas? canvas;

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (canvas is null || Screen.Height <= 0) return;
        if (!canvas.FitsPlayArea) canvas.FitsPlayArea = true;
        var reference = canvas.ReferenceResolution;
        var area = canvas.ScreenArea;
        float aspect = area.width / MathF.Max(1f, area.height);
        float match = aspect <= reference.X / reference.Y ? 0f : 1f;
        if (canvas.Match != match) canvas.Match = match;
    }
}
