/*
 * Builds interface objects in code and returns the components that drive them. BuildCardPopup puts
 * a panel, two tabs and two lists into a popup shell, with List calling BuildCard for each card
 * and storing the results in the popup's arrays. Cards leave here without portrait, name or
 * figures, holding only references to the picture and labels that display them. BuildHudButtons
 * connects two round buttons to popups that must already exist, so it is called after those are
 * built.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.UI;

namespace Mergefront.Content.UI;

/// <summary>The unit card and the card collection with its warriors and rangers tabs.</summary>
public static class CardsBuilder
{
    /// <summary>
    /// In canvas units. List derives its grid steps from this size, while the offsets inside
    /// BuildCard and Stat are fixed numbers laid out for 460 by 226, so a new size means revising
    /// those too.
    /// </summary>
    public static readonly Vector2 CardSize = new(460f, 226f);

    public const int COLUMNS = 2;
    public const int CARDS_PER_KIND = UnitLevels.COUNT;

    /// <summary>
    /// The tab positions and the list inset are fixed numbers that fit this size: two columns take
    /// 2 * 460 + 18 = 938 units of the inset's 960.
    /// </summary>
    private static readonly Vector2 FrameSize = new(1000f, 1600f);

    /// <summary>The collection sits a little above the middle, clear of the banner ad at the bottom.</summary>
    private const float FRAME_LIFT = 40f;

    /// <summary>
    /// The kind colours are shared by the portrait frames and the tabs, so a card matches the tab
    /// that leads to it.
    /// </summary>
    private static readonly Color MeleeTop = Color.FromHex("#FFB36B");
    private static readonly Color MeleeBottom = Color.FromHex("#D9582B");
    private static readonly Color RangedTop = Color.FromHex("#7CC4FF");
    private static readonly Color RangedBottom = Color.FromHex("#3569D6");

    /// <summary>
    /// One card, <see cref="CardSize"/> big: portrait on the left (with the level number the card stands for,
    /// or none for <paramref name="levelCaption"/> null), name, hit points and damage on the right.
    /// </summary>
    public static CardItem BuildCard(Transform parent, string name, Vector2 position, MonsterType kind, string? levelCaption)
    {
        bool melee = kind == MonsterType.Melee;
        var rt = PopupKit.Rect(parent, name, position, CardSize);
        PopupKit.Panel(rt, new RoundedRectStyle
        {
            Width = 150, Height = 100, Radius = 30f,
            Top = melee ? Color.FromHex("#FFF4E6") : Color.FromHex("#EAF4FF"),
            Bottom = melee ? Color.FromHex("#F6D9BC") : Color.FromHex("#C9DDF6"),
            BorderWidth = 5f, BorderColor = melee ? Color.FromHex("#7A2E10") : Color.FromHex("#15305E"),
            ShadowOffset = new Vector2(0f, -5f), ShadowBlur = 6f,
        }, blocks: false);

        // Anchored to the card's left edge, the frame spans 18 to 222 units across. The name label
        // starts at 242 (230 + 114 - 102), so a wider portrait would run into the text.
        var frame = PopupKit.Rect(rt, "PortraitFrame", new Vector2(120f, 0f), new Vector2(204f, 204f), new Vector2(0f, 0.5f));
        PopupKit.Panel(frame, new RoundedRectStyle
        {
            Width = 100, Height = 100, Radius = 26f,
            Top = melee ? MeleeTop : RangedTop, Bottom = melee ? MeleeBottom : RangedBottom,
            BorderWidth = 4f, BorderColor = PopupKit.Ink,
        }, blocks: false);
        PopupKit.Picture(frame, "Shine", PopupArt.Shine, Vector2.Zero, new Vector2(196f, 196f)).Color = new Color(1f, 1f, 1f, 0.55f);
        // The picture has no sprite yet; it is kept in imgAvatar below so one can be set later.
        var avatar = PopupKit.Picture(frame, "Avatar", null, new Vector2(0f, 2f), new Vector2(192f, 192f));
        // The caption is fixed at build time, because CardItem gets no reference to the badge. A
        // card that is to show changing units should therefore pass null.
        if (levelCaption is not null)
        {
            // Centred 18 units inside the frame's top left corner, the 72-unit badge sticks out 18
            // units beyond both edges.
            var badge = PopupKit.Rect(frame, "LevelBadge", new Vector2(18f, -18f), new Vector2(72f, 72f), new Vector2(0f, 1f));
            badge.GameObject.AddComponent<Image>().Sprite = SpriteFactory.Circle(72, Color.FromHex("#FFD45C"), 5f, Color.FromHex("#5A2A00"));
            PopupKit.Label(badge, "Level", levelCaption, 40f, new Vector2(0f, 2f), new Vector2(64f, 56f), outline: 4f);
        }

        var card = rt.GameObject.AddComponent<CardItem>();
        card.imgAvatar = avatar;
        card.txtName = PopupKit.Label(rt, "Name", "", 42f, new Vector2(114f, 66f), new Vector2(204f, 60f));
        card.txtHP = Stat(rt, "HP", PopupArt.Heart, new Vector2(119f, -4f), Color.FromHex("#FF8E8E"));
        card.txtDamage = Stat(rt, "Damage", PopupArt.Sword, new Vector2(119f, -72f), Color.FromHex("#FFE27A"));
        return card;
    }

    /// <summary>
    /// Builds a dark pill with an icon at its left and returns only the empty number label, which
    /// the card keeps for its figures. The name gives three objects, for example HPRow, HPIcon and
    /// HP.
    /// </summary>
    private static Text Stat(Transform card, string name, Sprite icon, Vector2 position, Color colour)
    {
        var row = PopupKit.Rect(card, name + "Row", position, new Vector2(220f, 62f));
        PopupKit.Panel(row, new RoundedRectStyle
        {
            Width = 80, Height = 40, Radius = 20f,
            Top = Color.FromHex("#2A3763"), Bottom = Color.FromHex("#1A2447"),
        }, blocks: false);
        PopupKit.Picture(row, name + "Icon", icon, new Vector2(-84f, 0f), new Vector2(60f, 60f));
        return PopupKit.Label(row, name, "", 40f, new Vector2(22f, 1f), new Vector2(160f, 56f), colour, outline: 4f);
    }

    /// <summary>
    /// The collection popup under <paramref name="canvas"/>: a tab per kind and, per kind, a list of
    /// <see cref="CARDS_PER_KIND"/> cards in two columns (card i shows level i). Hidden until opened.
    /// </summary>
    public static CardPopup BuildCardPopup(Transform canvas)
    {
        var (root, popup, frame) = PopupKit.PopupShell(canvas, "CardPopup", FrameSize);
        frame.AnchoredPosition = new Vector2(0f, FRAME_LIFT);
        // The component has to exist before the tabs and the close button are made, since their
        // click handlers are bound to its methods.
        var cards = root.AddComponent<CardPopup>();
        cards.popup = popup;
        PopupKit.Panel(frame, PopupKit.PanelStyle);
        PopupKit.Title(frame, "UNITS", 520f);

        cards.imgTabWarrior = Tab(frame, "TabWarrior", "WARRIORS", PopupArt.Sword, -235f, MeleeTop, MeleeBottom, cards.BtnChooseWarrior);
        cards.imgTabRanger = Tab(frame, "TabRanger", "RANGERS", PopupArt.Bow, 235f, RangedTop, RangedBottom, cards.BtnChooseRanger);

        // Measured from the frame's bottom edge, the inset reaches 40 + 1276 = 1316. The tabs
        // begin at 1600 - 190 - 70 = 1340, which leaves 24 units between them.
        var inset = PopupKit.Rect(frame, "Lists", new Vector2(0f, 40f), new Vector2(960f, 1276f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        PopupKit.Panel(inset, PopupKit.InsetStyle with
        {
            Top = Color.FromHex("#1E2B57"), Bottom = Color.FromHex("#17224A"), BorderColor = Color.FromHex("#0B1230"),
        });
        cards.listWarrior = List(inset, "ListWarrior", MonsterType.Melee, out cards.arrWarriorCardItem);
        cards.listRanger = List(inset, "ListRanger", MonsterType.Ranged, out cards.arrRangeCardItem);
        // Both lists fill the same inset, so one must be off or their cards would overlap. The
        // popup therefore starts on the warriors.
        cards.listRanger.SetActive(false);

        PopupKit.CloseButton(frame, new Vector2(-30f, -30f), new Vector2(1f, 1f), cards.HidePopup);
        return cards;
    }

    /// <summary>
    /// The image is both the button's target graphic and the return value, which lets the popup
    /// change the tab's look. At x = ±235 and 450 wide, the two tabs leave 20 units between them.
    /// </summary>
    private static Image Tab(RectTransform frame, string name, string caption, Sprite icon, float x, Color top, Color bottom, Action onClick)
    {
        var rt = PopupKit.Rect(frame, name, new Vector2(x, -190f), new Vector2(450f, 140f), new Vector2(0.5f, 1f));
        var img = PopupKit.Panel(rt, new RoundedRectStyle
        {
            Width = 150, Height = 100, Radius = 36f,
            Top = top, Bottom = bottom,
            BorderWidth = 5f, BorderColor = PopupKit.Ink,
            Lip = 10f, Gloss = 0.3f,
            ShadowOffset = new Vector2(0f, -5f), ShadowBlur = 6f,
        });
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        PopupKit.Picture(rt, "Icon", icon, new Vector2(-150f, 5f), new Vector2(104f, 104f));
        PopupKit.Label(rt, "Caption", caption, 58f, new Vector2(45f, 6f), new Vector2(300f, 90f));
        return img;
    }

    /// <summary>
    /// Fills the list row by row, left to right, centred in the inset. The array order is the level
    /// order: items[i] is captioned i + 1.
    /// </summary>
    private static GameObject List(RectTransform inset, string name, MonsterType kind, out CardItem[] items)
    {
        var list = PopupKit.Stretch(inset, name);
        items = new CardItem[CARDS_PER_KIND];
        float gap = 18f;
        // Rounds up so an odd last card gets its own row: 9 cards in 2 columns give (9 + 1) / 2 =
        // 5 rows.
        int rows = (CARDS_PER_KIND + COLUMNS - 1) / COLUMNS;
        // Centre height of the first row. With 5 rows and a step of 226 + 18 = 244, it is 4 * 244
        // / 2 = 488, and the last row lands at -488.
        float top = (rows - 1) * (CardSize.Y + gap) * 0.5f;
        for (int i = 0; i < items.Length; i++)
        {
            int column = i % COLUMNS, row = i / COLUMNS;
            // The columns sit at -239 and 239, half a step of 478 either side of the middle. Card
            // 3 is column 1, row 1.
            var at = new Vector2((column - 0.5f) * (CardSize.X + gap), top - row * (CardSize.Y + gap));
            string level = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            items[i] = BuildCard(list, $"Card{i}", at, kind, level);
        }
        return list.GameObject;
    }

    /// <summary>
    /// The two round HUD buttons that open the cards (top left) and the settings (top right), in a container
    /// of their own, centred <paramref name="top"/> canvas units below the top edge of <paramref name="parent"/>
    /// (by default below the top bar and the reward bubble under it).
    /// The container goes first among its siblings so the rest of the HUD (and its popups) lie above it.
    /// </summary>
    public static GameObject BuildHudButtons(Transform parent, CardPopup cards, SettingPopup settings, float top = 420f)
    {
        // Checked before anything is created, so a missing popup leaves no half-built container
        // under the parent.
        ArgumentNullException.ThrowIfNull(cards);
        ArgumentNullException.ThrowIfNull(settings);
        var container = PopupKit.Stretch(parent, "PopupButtons");
        container.SetAsFirstSibling();
        // Canvas y points up, so the distance below the top edge is negated. Each button is
        // anchored to its own corner and stays 110 units from the side at any width.
        RoundButton(container, "CardsButton", UiIcon.Cards, "CARDS", new Vector2(110f, -top), new Vector2(0f, 1f), cards.ShowPopup);
        RoundButton(container, "SettingsButton", UiIcon.Gear, "SETTINGS", new Vector2(-110f, -top), new Vector2(1f, 1f), settings.ShowPopup);
        return container.GameObject;
    }

    private static void RoundButton(Transform parent, string name, UiIcon icon, string caption, Vector2 position, Vector2 anchor, Action onClick)
    {
        var rt = PopupKit.Rect(parent, name, position, new Vector2(150f, 150f), anchor);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = SpriteFactory.Circle(150, Color.FromHex("#3F63B8"), 7f, PopupKit.Ink);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        PopupKit.Picture(rt, "Icon", GameIcons.Get(icon, 128), new Vector2(0f, 4f), new Vector2(104f, 104f));
        // The caption straddles the circle's lower rim and ends 110 units below the button's
        // centre, so leave that much room when choosing top.
        PopupKit.Label(rt, "Caption", caption, 31f, new Vector2(0f, -90f), new Vector2(200f, 40f), outline: 4f);
    }
}
