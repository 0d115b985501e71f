using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.UI;

namespace Mergefront.Content.UI;

/// <summary>What <see cref="HudBuilder.Build"/> made.</summary>
public sealed record HudObjects(Canvas Canvas, UIManager Manager, EndGamePopup EndGamePopup);

/// <summary>
/// The game scene's interface: a screen canvas laid out for the 1080 x 1920 reference, the HUD controller
/// with every widget reference set, and the end-of-level popup (hidden). Build it inside the scene build,
/// with the main camera already made; the HUD reads the camera's pose when it starts.
/// </summary>
public static class HudBuilder
{
    /// <summary>
    /// The fight view, relative to the preparation view: a little lower and closer, into the room the shop
    /// leaves, but no closer than keeps the outer columns of the player's front edge and the health bars of
    /// the far row in the picture.
    /// </summary>
    public static readonly Vector3 FightCameraOffset = new(0f, -0.8f, 0.1f);

    /// <summary>The fight view looks a little flatter, so more of the enemy side shows.</summary>
    public static readonly Vector3 FightCameraTurn = new(-4f, 0f, 0f);

    public static HudObjects Build()
    {
        var root = GameObject.CreateUI("HUD Canvas", null);
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasFit>().canvas = canvas;

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui.camOffsetPos = FightCameraOffset;
        ui.camOffsetRot = FightCameraTurn;

        // Drawing order is creation order: bars, shop, tutorial marks, the popup, and the toast over all.
        BuildDamageNumbers(root.Transform, canvas);
        TopBarBuilder.Build(root.Transform, ui);
        ShopBuilder.Build(root.Transform, ui);
        ShopBuilder.BuildSpeed(root.Transform);
        BuildUnitCard(root.Transform);
        TutorialBuilder.BuildDragHint(root.Transform, canvas, ui);
        TutorialBuilder.BuildHand(root.Transform, ui);
        var popup = EndPopupBuilder.Build(root.Transform);
        ui.endGamePopup = popup;
        TutorialBuilder.BuildToast(root.Transform, ui);
        return new HudObjects(canvas, ui, popup);
    }

    /// <summary>The card a tap on a unit shows, over the enemy's half so the unit itself stays in view; it lets presses through to the board.</summary>
    private static UnitCard BuildUnitCard(Transform parent)
    {
        var holder = HudKit.Fill(parent, "UnitCardHolder");
        var unitCard = holder.GameObject.AddComponent<UnitCard>();
        var card = HudKit.Rect(holder, "UnitCard", new Vector2(0.5f, 1f), HudKit.Centre, new Vector2(0f, -640f), new Vector2(900f, 400f));
        HudKit.Panel(card, HudStyle.Pill, blocks: false);
        unitCard.txtName = HudKit.Label(card, "UnitCardName", "", 74f, HudStyle.Gold, new Vector2(0f, 122f), new Vector2(840f, 90f));
        unitCard.txtKind = HudKit.Label(card, "UnitCardKind", "", 46f, HudStyle.Cream, new Vector2(0f, 45f), new Vector2(840f, 60f));
        unitCard.txtStats = HudKit.Label(card, "UnitCardStats", "", 52f, Color.White, new Vector2(0f, -30f), new Vector2(840f, 70f));
        var merge = HudKit.Label(card, "UnitCardMerge", "", 38f, HudStyle.Cream, new Vector2(0f, -122f), new Vector2(840f, 110f));
        merge.Wrap = true;
        unitCard.txtMerge = merge;
        unitCard.card = card.GameObject;
        return unitCard;
    }

    /// <summary>The pool of floating damage numbers, under everything else of the HUD.</summary>
    private static DamageNumbers BuildDamageNumbers(Transform parent, Canvas canvas)
    {
        var holder = HudKit.Fill(parent, "DamageNumbers");
        var numbers = holder.GameObject.AddComponent<DamageNumbers>();
        numbers.canvas = canvas;
        numbers.texts = new Text[DamageNumbers.POOL_SIZE];
        for (int i = 0; i < numbers.texts.Length; i++)
            numbers.texts[i] = HudKit.Label(holder, "DamageNumber", "", 54f, Color.White, Vector2.Zero, new Vector2(260f, 80f), outline: 5f);
        return numbers;
    }
}
