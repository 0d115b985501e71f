using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>Small widget makers for the HUD and its popups. Sizes and positions are reference-canvas units (1080 x 1920).</summary>
internal static class HudKit
{
    public static readonly Vector2 Centre = WidgetKit.Centre;

    public static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size) =>
        WidgetKit.Rect(parent, name, Centre, Centre, position, size);

    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        WidgetKit.Rect(parent, name, anchor, pivot, position, size);

    /// <summary>A widget over the whole of its parent, with insets (left, bottom, right, top).</summary>
    public static RectTransform Fill(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        WidgetKit.Fill(parent, name, left, bottom, right, top);

    /// <summary>A 9-sliced rounded panel on the widget.</summary>
    public static Image Panel(RectTransform rt, RoundedRectStyle style, bool blocks = true) => WidgetKit.Panel(rt, style, blocks);

    public static Image Picture(Transform parent, string name, Sprite? sprite, Vector2 position, Vector2 size) =>
        WidgetKit.Picture(Rect(parent, name, position, size), sprite, blocks: false);

    /// <summary>A plain tinted block (no sprite).</summary>
    public static Image Block(RectTransform rt, Color colour, bool blocks)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = colour;
        img.RaycastTarget = blocks;
        return img;
    }

    /// <summary>Bold text with a dark outline and a soft drop shadow: readable over the board and any panel.</summary>
    public static Text Label(Transform parent, string name, string content, float size, Color colour, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, float outline = 6f) =>
        WidgetKit.Label(Rect(parent, name, position, box), content, size, colour, align, outline, HudStyle.Ink,
            outline > 0 ? new Vector2(0f, -outline) : Vector2.Zero);

    /// <summary>A button with a rounded face; the face darkens and the button squashes while held.</summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, RoundedRectStyle face, Action onClick) =>
        WidgetKit.Button(Rect(parent, name, position, size), face, onClick);
}
