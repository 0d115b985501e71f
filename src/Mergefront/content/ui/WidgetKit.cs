using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// The widget makers that the HUD and the popups share: anchored and stretched rectangles, pictures, rounded
/// panels, outlined labels and buttons. Sizes and positions are reference-canvas units (1080 x 1920); the HUD
/// and popup kits add their own styles on top.
/// </summary>
internal static class WidgetKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A widget anchored at one point of its parent.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A widget over the whole of its parent, with insets (left, bottom, right, top).</summary>
    public static RectTransform Fill(Transform parent, string name, float left, float bottom, float right, float top)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    public static Image Picture(RectTransform rt, Sprite? sprite, bool blocks)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = blocks;
        return img;
    }

    /// <summary>A 9-sliced rounded panel on the widget.</summary>
    public static Image Panel(RectTransform rt, RoundedRectStyle style, bool blocks)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedRect(style);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = blocks;
        return img;
    }

    /// <summary>Bold text that shrinks to fit its box, with an outline and a soft drop shadow.</summary>
    public static Text Label(RectTransform rt, string content, float size, Color colour, TextAnchor align,
        float outline, Color outlineColour, Vector2 shadowOffset)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = colour;
        t.Alignment = align;
        t.Bold = true;
        t.Wrap = false;
        t.AutoShrink = true;
        t.MinFontSize = size * 0.5f;
        t.OutlineColor = outlineColour;
        t.OutlineWidth = outline;
        t.ShadowOffset = shadowOffset;
        t.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        t.RaycastTarget = false;
        // A text of ours follows the language: shown in it now (the widget may wake only later), and after a change.
        if (Mergefront.UI.Lang.IsTranslated(content))
        {
            t.Content = Mergefront.UI.Lang.T(content);
            rt.GameObject.AddComponent<Mergefront.UI.LocalizedText>().key = content;
        }
        return t;
    }

    /// <summary>A button with a rounded face on the widget; the face darkens and the button squashes while held.</summary>
    public static Button Button(RectTransform rt, RoundedRectStyle face, Action onClick)
    {
        var img = Panel(rt, face, blocks: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        return button;
    }
}
