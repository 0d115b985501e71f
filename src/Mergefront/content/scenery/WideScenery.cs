using Mergefront.Platform;

namespace Mergefront.Content.Scenery;

/// <summary>
/// The ground beyond the phone-shaped column: a window wider than the play area shows it at the sides,
/// so each land dresses it with its own plants. Built the first time such a window shows the land (most
/// players never see it, and a 9:16 window pays nothing for it), then shown and hidden as the window's
/// shape changes.
/// </summary>
public sealed class WideScenery : Behaviour
{
    /// <summary>How far out the dressing reaches, in widths of the column's view: enough for a 2:1 window.</summary>
    public const float REACH = 3.6f;

    internal Action<Transform, ScenerySite>? dress;
    internal int seed;
    private GameObject? sides;

    /// <summary>The dressing, once built (null before a wide window showed this land).</summary>
    public GameObject? Sides => sides;

    /// <summary>True when the window is wider than the play area, so ground beside it is in view.</summary>
    public static bool WindowIsWide() => Screen.Width > Screen.PlayArea.width + 1f;

    protected override void Update()
    {
        bool wide = WindowIsWide();
        if (wide && sides is null && dress is not null)
        {
            sides = new GameObject("Sides", Transform);
            dress(sides.Transform, new ScenerySite(seed));
        }
        if (sides is not null && sides.ActiveSelf != wide) sides.SetActive(wide);
    }
}
