/*
 * Builds the shop panel at the bottom of the screen and the separate speed button used during a
 * fight. Build makes the panel, calls Group once for each unit kind and hands the pieces to the
 * UIManager's fields, through which AutoPlayer, for one, finds and presses the buttons. BuildSpeed
 * instead returns its FightSpeed component to the caller. Buttons are created at position zero and
 * then re-anchored, because their final positions count from the panel's bottom centre or the
 * canvas corner. Parts that show only in some states are created here too and left inactive.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.UI;
using static Mergefront.Content.UI.HudKit;

namespace Mergefront.Content.UI;

/// <summary>The bottom panel: a shop group for each unit kind (melee left, ranged right) and the fight button between them.</summary>
internal static class ShopBuilder
{
    public const float PANEL_HEIGHT = 480f;
    /// <summary>
    /// Distance of each group from the centre line: a 296-wide button centred at 352 spans 204 to
    /// 500, which clears the 350-wide fight button, ending at 175, and stays inside the reference
    /// canvas's half-width of 540.
    /// </summary>
    private const float GROUP_X = 352f;
    private const float BUTTON_Y = 186f;

    /// <summary>Where on the fight button (from its centre) the tutorial hand points: its right edge, clear of the label.</summary>
    public const float FIGHT_HAND_X = 172f;
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static void Build(Transform canvas, UIManager ui)
    {
        var bot = GameObject.CreateUI("Bot", canvas).RectTransform!;
        bot.AnchorMin = Vector2.Zero;
        bot.AnchorMax = new Vector2(1f, 0f);
        bot.Pivot = Bottom;
        // The anchors already span the parent's width, so the zero adds nothing to it; only the
        // height is fixed.
        bot.SizeDelta = new Vector2(0f, PANEL_HEIGHT);
        ui.bot = bot.GameObject;
        bot.GameObject.AddComponent<BannerInset>();

        // The shelf runs off both sides and the bottom of the screen, so only its rounded top shows.
        Panel(Fill(bot, "Shelf", -30f, -90f, -30f, 130f), HudStyle.Shelf);

        // The order matters: AutoPlayer indexes this array by the MonsterType value and takes 0 as
        // melee and 1 as ranged.
        ui.spawnGroupUIs = new[]
        {
            Group(bot, MonsterType.Melee, -GROUP_X, HudStyle.Melee, HudArt.Sword, ui.OnMeleeClick),
            Group(bot, MonsterType.Ranged, GROUP_X, HudStyle.Ranged, HudArt.Bow, ui.OnRangedClick),
        };

        var fight = Button(bot, "FightButton", Vector2.Zero, new Vector2(350f, 236f), HudStyle.Fight, ui.StartFight);
        Place(fight.Transform, new Vector2(0f, BUTTON_Y + 6f));
        Picture(fight.Transform, "SwordLeft", HudArt.Sword, new Vector2(-128f, 62f), new Vector2(78f, 78f));
        var right = Picture(fight.Transform, "SwordRight", HudArt.Sword, new Vector2(128f, 62f), new Vector2(78f, 78f));
        right.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        Label(fight.Transform, "FightText", "FIGHT", 100f, Color.White, new Vector2(0f, -14f), new Vector2(320f, 120f), outline: 8f);
        // The tutorial's hand points at the button's right edge: on the centre it would cover the label.
        Rect(fight.Transform, UIManager.HandSpotName, new Vector2(FIGHT_HAND_X, -70f), Vector2.Zero);
        ui.startFightBtn = fight;
    }

    /// <summary>The fight's speed button, low on the right where the shop was; it shows only during a fight.</summary>
    public static FightSpeed BuildSpeed(Transform canvas)
    {
        var holder = Fill(canvas, "FightSpeed");
        var speed = holder.GameObject.AddComponent<FightSpeed>();
        var button = Button(holder, "FightSpeedButton", Vector2.Zero, new Vector2(210f, 150f), HudStyle.Fight, speed.Cycle);
        var rt = (RectTransform)button.Transform;
        // Anchored to the bottom-right corner, the button keeps its distance from the right edge
        // on any canvas width.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 0f);
        rt.AnchoredPosition = new Vector2(-150f, 330f);
        speed.caption = Label(button.Transform, "FightSpeedText", "×1", 86f, Color.White, new Vector2(0f, 4f), new Vector2(190f, 120f), outline: 7f);
        speed.button = button;
        // Only the button is switched off; the holder that carries the FightSpeed component stays
        // active.
        button.GameObject.SetActive(false);
        return speed;
    }

    /// <summary>
    /// Re-anchors a widget to its parent's bottom centre, so x counts from the middle and y upwards
    /// from the bottom edge.
    /// </summary>
    private static void Place(Transform t, Vector2 position)
    {
        var rt = (RectTransform)t;
        rt.AnchorMin = rt.AnchorMax = Bottom;
        rt.AnchoredPosition = position;
    }

    private static SpawnGroupUI Group(RectTransform bot, MonsterType type, float x, RoundedRectStyle face, Sprite emblem, Action onClick)
    {
        string kind = type.ToString();
        var main = Button(bot, kind + "Button", Vector2.Zero, new Vector2(296f, 238f), face, onClick);
        Place(main.Transform, new Vector2(x, BUTTON_Y));
        var t = main.Transform;
        Picture(t, "Emblem", emblem, new Vector2(0f, 40f), new Vector2(132f, 132f));
        Label(t, "Plus", "+", 74f, Color.White, new Vector2(-102f, 76f), new Vector2(70f, 80f));
        var price = Rect(t, "PriceBar", new Vector2(0f, -66f), new Vector2(256f, 78f));
        // The bar ignores the pointer, so a press on the price still reaches the button under it.
        Panel(price, HudStyle.Pill with { BorderWidth = 0f, ShadowBlur = 0f, ShadowOffset = Vector2.Zero }, blocks: false);

        var group = new SpawnGroupUI
        {
            mainButton = main,
            coinIcon = Picture(t, "CoinIcon", GameIcons.Get(UiIcon.Coin), new Vector2(-94f, -66f), new Vector2(78f, 78f)),
            videoIcon = Picture(t, "VideoIcon", GameIcons.Get(UiIcon.VideoCamera), new Vector2(-94f, -64f), new Vector2(86f, 86f)),
            costText = Label(t, "CostText", "0", 54f, Color.White, new Vector2(26f, -64f), new Vector2(180f, 70f)),
            upgradeIcon = Picture(t, "UpgradeIcon", GameIcons.Get(UiIcon.UpArrow), new Vector2(112f, 96f), new Vector2(96f, 96f)),
        };
        // The video icon takes nearly the same spot as the coin icon, so the two cannot show
        // together; the coin starts visible.
        group.videoIcon.GameObject.SetActive(false);
        group.upgradeIcon.GameObject.SetActive(false);
        group.upgradeIcon.GameObject.AddComponent<Bob>().offset = new Vector2(0f, 12f);

        var max = Button(bot, kind + "BuyMax", Vector2.Zero, new Vector2(256f, 96f), HudStyle.BuyMax, () => { });
        // At 186 + 182 = 368 the 96-high button spans 320 to 416, above the main button's top at
        // 305 and below the panel's 480.
        Place(max.Transform, new Vector2(x, BUTTON_Y + 182f));
        var mt = max.Transform;
        var frame = Rect(mt, "AvatarFrame", new Vector2(-96f, 10f), new Vector2(104f, 104f));
        var disc = frame.GameObject.AddComponent<Image>();
        disc.Sprite = SpriteFactory.Circle(104, Color.FromHex("#FFF1C9"), 6f, HudStyle.Ink);
        disc.RaycastTarget = false;
        // The kind's emblem shows until the portraits are there; a portrait covers it.
        Picture(frame, "Emblem", emblem, Vector2.Zero, new Vector2(70f, 70f));
        group.buyMaxAvatar = Picture(frame, "Avatar", null, Vector2.Zero, new Vector2(92f, 92f));
        Label(mt, "MaxText", "MAX", 34f, HudStyle.PaleGold, new Vector2(36f, 24f), new Vector2(150f, 40f), outline: 4f);
        Picture(mt, "Coin", GameIcons.Get(UiIcon.Coin), new Vector2(-18f, -18f), new Vector2(46f, 46f));
        group.buyMaxCost = Label(mt, "BuyMaxCost", "0", 42f, Color.White, new Vector2(56f, -16f), new Vector2(132f, 50f), outline: 5f);
        group.buyMaxButton = max;
        // While this button is hidden, AutoPlayer reads its offered level as -1.
        max.GameObject.SetActive(false);
        return group;
    }
}
