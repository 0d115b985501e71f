/*
 * Builds each panel as its own world-space canvas under the unit: laid out in canvas units, then
 * shrunk by the root's scale to fit the board. Each builder returns the root, to show or hide,
 * with the one part that changes later, the fill image or the level text. Widget makes the image
 * parts of both panels.
 */
using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>The small world-space panels above a unit: its health bar and its level badge.</summary>
internal static class UnitOverlays
{
    /// <summary>
    /// Heights are panel centres. The badge is 64 * 0.0045 = 0.288 high and spans about 0.81 to
    /// 1.09; the bar is 18 * 0.007 = 0.126 high and starts near 1.29, so they don't overlap.
    /// </summary>
    public const float BarHeight = 1.35f;
    public const float BadgeHeight = 0.95f;
    public static readonly Color HealthGreen = new(0.32f, 0.86f, 0.3f, 1f);

    /// <summary>A dark rounded strip with a green fill that empties from the right.</summary>
    public static (GameObject Root, Image Fill) HealthBar(Transform unit)
    {
        var root = GameObject.CreateUI("Bar", unit);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var rt = root.RectTransform!;
        rt.SizeDelta = new Vector2(110, 18);
        rt.LocalPosition = new Vector3(0, BarHeight, 0);
        rt.LocalScale = new Vector3(0.007f, 0.007f, 0.007f);

        // Strip and fill share a texture: thirty bars then draw without a texture switch between each part.
        var (strip, inner) = SpriteFactory.RoundedRectPair(Plain(110, 18, 9), Plain(104, 12, 6));
        var back = Widget(root.Transform, "Background", strip, new Color(0.08f, 0.08f, 0.1f, 0.85f));
        back.RectTransform!.Stretch();
        var fill = Widget(root.Transform, "Health", inner, HealthGreen);
        // An inset of 3 on each side leaves 104 by 12 of the 110 by 18 strip, the size the inner
        // texture is made in. Change these together.
        fill.RectTransform!.Stretch(3, 3, 3, 3);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigins.Left;
        // The fraction shown: 0.5 would leave the left 52 of 104 units.
        fill.FillAmount = 1f;
        // Hidden until a caller activates the returned root.
        root.SetActive(false);
        return (root, fill);
    }

    /// <summary>A round badge in the kind's colour showing the level as the player counts it.</summary>
    public static (GameObject Root, Text Label) LevelBadge(Transform unit, Color fill)
    {
        var root = GameObject.CreateUI("LevelBadge", unit);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var rt = root.RectTransform!;
        rt.SizeDelta = new Vector2(64, 64);
        rt.LocalPosition = new Vector3(0, BadgeHeight, 0);
        rt.LocalScale = new Vector3(0.0045f, 0.0045f, 0.0045f);

        // The colour is baked into the sprite, so the tint stays white; another tint would also
        // colour the white rim.
        var disc = Widget(root.Transform, "Disc", SpriteFactory.Circle(64, fill, 5f, Color.White), Color.White);
        disc.RectTransform!.Stretch();
        var labelGo = GameObject.CreateUI("Level", root.Transform);
        labelGo.RectTransform!.Stretch();
        var label = labelGo.AddComponent<Text>();
        label.Content = "1";
        label.FontSize = 44f;
        label.Bold = true;
        label.Color = Color.White;
        label.OutlineColor = new Color(0, 0, 0, 0.8f);
        label.OutlineWidth = 2f;
        label.Alignment = TextAnchor.MiddleCenter;
        // Keeps a two-digit level such as "10" on one line.
        label.Wrap = false;
        label.RaycastTarget = false;
        return (root, label);
    }

    /// <summary>
    /// Pure white, so the tint given to Widget alone sets the colour.
    /// </summary>
    private static RoundedRectStyle Plain(int width, int height, float radius) =>
        new() { Width = width, Height = height, Radius = radius, Top = Color.White, Bottom = Color.White };

    private static Image Widget(Transform parent, string name, Sprite sprite, Color tint)
    {
        var go = GameObject.CreateUI(name, parent);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = tint;
        // Panels must not catch pointer input meant for what lies behind them.
        image.RaycastTarget = false;
        return image;
    }
}
