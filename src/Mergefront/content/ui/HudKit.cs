using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>Small widget makers for the HUD and its popups. Sizes and positions are reference-canvas units (1080 x 1920).</summary>
internal static class HudKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, Centre, Centre, position, size);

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
    public static RectTransform Fill(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    /// <summary>A 9-sliced rounded panel on the widget.</summary>
    public static Image Panel(RectTransform rt, RoundedRectStyle style, bool blocks = true)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.RoundedRect(style);
        img.Type = ImageType.Sliced;
        img.RaycastTarget = blocks;
        return img;
    }

    public static Image Picture(Transform parent, string name, Sprite? sprite, Vector2 position, Vector2 size)
    {
        var img = Rect(parent, name, position, size).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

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
        TextAnchor align = TextAnchor.MiddleCenter, float outline = 6f)
    {
        var t = Rect(parent, name, position, box).GameObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = colour;
        t.Alignment = align;
        t.Bold = true;
        t.Wrap = false;
        t.AutoShrink = true;
        t.MinFontSize = size * 0.5f;
        t.OutlineColor = HudStyle.Ink;
        t.OutlineWidth = outline;
        t.ShadowOffset = outline > 0 ? new Vector2(0f, -outline) : Vector2.Zero;
        t.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button with a rounded face; the face darkens and the button squashes while held.</summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, RoundedRectStyle face, Action onClick)
    {
        var rt = Rect(parent, name, position, size);
        var img = Panel(rt, face);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        return button;
    }
}
