/*
 * Builds a fixed mock-up of the game's interface as a tree of UI objects under one canvas. Build
 * creates the root, then lets TopBar and BottomPanel hang their widgets below it; both work
 * through the small helpers Rect, Panel and Label, which wrap WidgetKit. The captions, coin amount
 * and prices are literals, and the buttons get a target graphic but no click handler here. No
 * state is kept, so each call to Build yields a separate tree.
 */
using Mergefront.Content.UI;
using Mergefront.Content.Models;
using Mergefront.Platform;

namespace Mergefront.Content.Devtools;

/// <summary>The showcase's interface: a top bar with the level caption and coins, the shop and the fight button.</summary>
internal static class ShowcaseHud
{
    /// <summary>
    /// Literal text, not worked out from the level data. It mixes Chinese characters with digits,
    /// so the label's font needs glyphs for both.
    /// </summary>
    public const string LevelCaption = "关卡 1/60";

    /// <summary>
    /// The root has no parent, and the caller receives it as the only handle on the tree.
    /// </summary>
    public static GameObject Build()
    {
        var root = GameObject.CreateUI("Canvas", null);
        root.AddComponent<Canvas>();
        TopBar(root.Transform);
        BottomPanel(root.Transform);
        return root;
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        WidgetKit.Rect(parent, name, anchor, pivot, position, size);

    /// <summary>
    /// The tint is set after the style has made the image, so white leaves the style's own colours
    /// as they are. Style sizes in this class are half the rectangle's, which keeps the
    /// proportions: the 1020 x 150 bar uses 510 x 75. Change both together.
    /// </summary>
    private static Image Panel(RectTransform rt, RoundedRectStyle style, Color tint)
    {
        var img = WidgetKit.Panel(rt, style, blocks: true);
        img.Color = tint;
        return img;
    }

    /// <summary>
    /// Anchor and pivot are both the centre, so position is the offset of the box's middle from the
    /// parent's middle.
    /// </summary>
    private static Text Label(Transform parent, string name, string content, float size, Color colour, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = WidgetKit.Label(Rect(parent, name, WidgetKit.Centre, WidgetKit.Centre, position, box), content, size, colour, align,
            4f, new Color(0.1f, 0.12f, 0.2f, 0.9f), new Vector2(0f, -5f));
        // The showcase lays its labels out by hand: they keep their size instead of shrinking to fit.
        t.AutoShrink = false;
        return t;
    }

    private static void TopBar(Transform canvas)
    {
        var bar = Rect(canvas, "TopBar", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1020f, 150f));
        Panel(bar, new RoundedRectStyle
        {
            Width = 510, Height = 75, Radius = 36f,
            Top = Color.FromHex("#2C3E66"), Bottom = Color.FromHex("#1C2745"),
            BorderWidth = 3f, BorderColor = Color.FromHex("#6F8CCB"),
            ShadowOffset = new Vector2(0f, -4f), ShadowBlur = 8f,
        }, new Color(1f, 1f, 1f, 0.92f));

        var gear = Rect(bar, "Settings", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(104f, 104f));
        var gearImg = gear.GameObject.AddComponent<Image>();
        gearImg.Sprite = GameIcons.Get(UiIcon.Gear);
        gear.GameObject.AddComponent<Button>().TargetGraphic = gearImg;

        // Measured from the bar's centre, the box spans -270 to 150. The coin panel's left edge is
        // at 510 - 22 - 330 = 158, which leaves 8 units between them.
        Label(bar, "LevelText", LevelCaption, 66f, Color.White, new Vector2(-60f, 0f), new Vector2(420f, 110f));

        var coins = Rect(bar, "Coins", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(330f, 104f));
        Panel(coins, new RoundedRectStyle
        {
            Width = 165, Height = 52, Radius = 26f,
            Top = Color.FromHex("#141C33"), Bottom = Color.FromHex("#0E1426"),
            BorderWidth = 2f, BorderColor = Color.FromHex("#F6C343"),
        }, Color.White);
        // The pivot is the icon's centre, not its left edge, so it spans 40 - 48 = -8 to 88 and
        // sticks out 8 units past the panel's left end.
        var coin = Rect(coins, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(96f, 96f));
        coin.GameObject.AddComponent<Image>().Sprite = GameIcons.Get(UiIcon.Coin);
        Label(coins, "CoinText", "1,000", 58f, Color.FromHex("#FFE27A"), new Vector2(30f, 0f), new Vector2(230f, 100f));
    }

    private static void BottomPanel(Transform canvas)
    {
        var bot = Rect(canvas, "Bottom", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1040f, 250f));

        var fight = Rect(bot, "FightButton", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 200f));
        var fightImg = Panel(fight, new RoundedRectStyle
        {
            Width = 210, Height = 100, Radius = 40f,
            Top = Color.FromHex("#FFB23F"), Bottom = Color.FromHex("#F06A1D"),
            BorderWidth = 4f, BorderColor = Color.FromHex("#7A2E08"),
            Lip = 10f, LipColor = Color.FromHex("#A8400C"), Gloss = 0.35f,
            ShadowOffset = new Vector2(0f, -6f), ShadowBlur = 10f,
        }, Color.White);
        fight.GameObject.AddComponent<Button>().TargetGraphic = fightImg;
        Label(fight, "FightText", "FIGHT", 92f, Color.White, new Vector2(0f, 8f), new Vector2(400f, 140f));

        // The shop buttons mirror each other around the fight button. Each is 250 wide at 345 from
        // the centre, so it covers 220 to 470: 10 units clear of the fight button's edge at 210
        // and 50 inside the panel's at 520.
        ShopButton(bot, "BuyMelee", new Vector2(-345f, 0f), Color.FromHex("#4FA3F7"), Color.FromHex("#2567C9"), "200");
        ShopButton(bot, "BuyRanged", new Vector2(345f, 0f), Color.FromHex("#6CD06A"), Color.FromHex("#2E9440"), "250");
    }

    /// <summary>
    /// Only place, gradient and price vary between shop buttons; the price is shown as given,
    /// without parsing or formatting.
    /// </summary>
    private static void ShopButton(Transform parent, string name, Vector2 position, Color top, Color bottom, string price)
    {
        var b = Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(250f, 180f));
        var img = Panel(b, new RoundedRectStyle
        {
            Width = 125, Height = 90, Radius = 30f,
            Top = top, Bottom = bottom,
            BorderWidth = 3f, BorderColor = Color.FromHex("#15305E"),
            Lip = 8f, Gloss = 0.3f,
            ShadowOffset = new Vector2(0f, -5f), ShadowBlur = 8f,
        }, Color.White);
        b.GameObject.AddComponent<Button>().TargetGraphic = img;
        var coin = Rect(b, "Coin", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-62f, -34f), new Vector2(64f, 64f));
        coin.GameObject.AddComponent<Image>().Sprite = GameIcons.Get(UiIcon.Coin);
        Label(b, "Price", price, 54f, Color.White, new Vector2(22f, -34f), new Vector2(150f, 70f));
        Label(b, "Plus", "+", 80f, Color.White, new Vector2(0f, 30f), new Vector2(120f, 90f));
    }
}
