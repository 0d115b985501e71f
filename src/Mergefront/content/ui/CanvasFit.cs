using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// Keeps the whole 1080 x 1920 layout on screen: screens narrower than it follow the width (they get more
/// height), wider ones follow the height.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    public Canvas? canvas;

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        if (canvas is null || Screen.Height <= 0) return;
        var reference = canvas.ReferenceResolution;
        float aspect = Screen.Width / (float)Screen.Height;
        float match = aspect <= reference.X / reference.Y ? 0f : 1f;
        if (canvas.Match != match) canvas.Match = match;
    }
}
