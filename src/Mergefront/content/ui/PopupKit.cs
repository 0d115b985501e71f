using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>
/// The widgets the popups are made of: rectangles, rounded panels, bold outlined labels, chunky buttons,
/// the dim backdrop and the round close button. Sizes are canvas units of the 1080 x 1920 design.
/// </summary>
internal static class PopupKit
{
    public static readonly Vector2 Centre = WidgetKit.Centre;
    public static readonly Color Ink = Color.FromHex("#1B2340");

    public static readonly RoundedRectStyle PanelStyle = new()
    {
        Width = 240, Height = 240, Radius = 56f,
        Top = Color.FromHex("#3C5596"), Bottom = Color.FromHex("#26386B"),
        BorderWidth = 6f, BorderColor = Color.FromHex("#0F1733"),
        ShadowOffset = new Vector2(0f, -10f), ShadowBlur = 16f, ShadowColor = new Color(0f, 0f, 0f, 0.45f),
    };

    /// <summary>The lighter inset that holds a popup's content.</summary>
    public static readonly RoundedRectStyle InsetStyle = new()
    {
        Width = 160, Height = 160, Radius = 36f,
        Top = Color.FromHex("#E9F0FF"), Bottom = Color.FromHex("#C9D6F2"),
        BorderWidth = 4f, BorderColor = Color.FromHex("#1B2A55"),
    };

    public static readonly RoundedRectStyle GreenButton = ButtonStyle("#7EE05A", "#2FA23A", "#124D17", "#1F7A27");
    public static readonly RoundedRectStyle OrangeButton = ButtonStyle("#FFC24A", "#F2731E", "#6B2A05", "#B24C0E");
    public static readonly RoundedRectStyle BlueButton = ButtonStyle("#6FB6FF", "#2F6FD8", "#102B63", "#1E4FA6");
    public static readonly RoundedRectStyle GreyButton = ButtonStyle("#C5CCD8", "#8490A3", "#2C3440", "#5E6878");

    private static RoundedRectStyle ButtonStyle(string top, string bottom, string border, string lip) => new()
    {
        Width = 160, Height = 110, Radius = 40f,
        Top = Color.FromHex(top), Bottom = Color.FromHex(bottom),
        BorderWidth = 5f, BorderColor = Color.FromHex(border),
        Lip = 12f, LipColor = Color.FromHex(lip), Gloss = 0.35f,
        ShadowOffset = new Vector2(0f, -6f), ShadowBlur = 8f,
    };

    /// <summary>A widget anchored at one point of its parent.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null) =>
        WidgetKit.Rect(parent, name, anchor ?? Centre, pivot ?? Centre, position, size);

    /// <summary>A widget stretched over its parent.</summary>
    public static RectTransform Stretch(Transform parent, string name, float inset = 0f) =>
        WidgetKit.Fill(parent, name, inset, inset, inset, inset);

    public static Image Picture(Transform parent, string name, Sprite? sprite, Vector2 position, Vector2 size, bool blocks = false) =>
        WidgetKit.Picture(Rect(parent, name, position, size), sprite, blocks);

    /// <summary>A 9-sliced rounded panel on the widget.</summary>
    public static Image Panel(RectTransform rt, RoundedRectStyle style, bool blocks = true) => WidgetKit.Panel(rt, style, blocks);

    public static Text Label(Transform parent, string name, string content, float size, Vector2 position, Vector2 box,
        Color? colour = null, TextAnchor align = TextAnchor.MiddleCenter, float outline = 5f) =>
        WidgetKit.Label(Rect(parent, name, position, box), content, size, colour ?? Color.White, align, outline,
            new Color(Ink.r, Ink.g, Ink.b, 0.95f), new Vector2(0f, -5f));

    /// <summary>A chunky button; its caption (if any) is centred a little above the lip.</summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, RoundedRectStyle style, Action onClick,
        string? caption = null, float captionSize = 64f)
    {
        var rt = Rect(parent, name, position, size);
        var button = WidgetKit.Button(rt, style, onClick);
        if (caption is not null) Label(rt, "Caption", caption, captionSize, new Vector2(0f, 6f), new Vector2(size.X - 40f, size.Y - 30f));
        return button;
    }

    /// <summary>The round red close button, centred on the given point (usually a panel's corner).</summary>
    public static Button CloseButton(Transform parent, Vector2 position, Vector2 anchor, Action onClick)
    {
        var rt = Rect(parent, "CloseButton", position, new Vector2(128f, 128f), anchor);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Circle(128, Color.FromHex("#F0503C"), 7f, Color.FromHex("#5C1212"));
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        Picture(rt, "Cross", GameIcons.Get(UiIcon.Close, 128), Vector2.Zero, new Vector2(82f, 82f));
        return button;
    }

    /// <summary>
    /// The dim layer behind a popup. It catches the pointer so nothing beneath can be pressed, and reaches
    /// far past the screen so that it still covers it while the popup grows in from half size.
    /// </summary>
    public static Image Backdrop(Transform parent, float alpha = 0.7f)
    {
        var rt = Stretch(parent, "Backdrop", -1500f);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = new Color(0.02f, 0.03f, 0.08f, alpha);
        return img;
    }

    /// <summary>
    /// The usual popup: a root stretched over <paramref name="canvas"/> that carries the controller, and the
    /// hidden panel object (backdrop and content) that the controller shows. Content goes under the
    /// returned frame, a centred rectangle of the design size kept inside the screen.
    /// </summary>
    public static (GameObject Root, GameObject Popup, RectTransform Frame) PopupShell(Transform canvas, string name, Vector2 designSize)
    {
        var root = Stretch(canvas, name).GameObject;
        var popup = Stretch(root.Transform, "Popup").GameObject;
        Backdrop(popup.Transform);
        var frame = Rect(popup.Transform, "Frame", Vector2.Zero, designSize);
        frame.GameObject.AddComponent<FitToScreen>();
        popup.SetActive(false);
        return (root, popup, frame);
    }

    /// <summary>A ribbon-like title plate at the top edge of a panel.</summary>
    public static Text Title(RectTransform panel, string text, float width = 620f)
    {
        var plate = Rect(panel, "TitlePlate", new Vector2(0f, 6f), new Vector2(width, 150f), new Vector2(0.5f, 1f));
        Panel(plate, new RoundedRectStyle
        {
            Width = 200, Height = 100, Radius = 44f,
            Top = Color.FromHex("#FFD45C"), Bottom = Color.FromHex("#F59A1C"),
            BorderWidth = 6f, BorderColor = Color.FromHex("#5A2A00"),
            Lip = 12f, LipColor = Color.FromHex("#B8620A"), Gloss = 0.4f,
            ShadowOffset = new Vector2(0f, -6f), ShadowBlur = 10f,
        }, blocks: false);
        return Label(plate, "Title", text, 78f, new Vector2(0f, 8f), new Vector2(width - 60f, 120f), outline: 6f);
    }
}
