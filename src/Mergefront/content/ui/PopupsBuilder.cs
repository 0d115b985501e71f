using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.UI;

namespace Mergefront.Content.UI;

/// <summary>Everything <see cref="PopupsBuilder.Build"/> made, for the scene's wiring and for tests.</summary>
public sealed class PopupSet
{
    public required NewUnitPopup NewUnit { get; init; }

    public required OfflineReward Offline { get; init; }

    public required BattyReward Batty { get; init; }

    public required CardPopup Cards { get; init; }

    public required SettingPopup Settings { get; init; }

    public required CheatPopup Cheat { get; init; }

    /// <summary>The container of the cards and settings buttons on the HUD.</summary>
    public required GameObject HudButtons { get; init; }

    /// <summary>The question the back key asks when no popup is open.</summary>
    public required QuitPopup Quit { get; init; }

    public required BackKey Back { get; init; }
}

/// <summary>
/// The reward popups (new unit, offline reward, flying bonus) and, through <see cref="Build"/>, every popup
/// of the game with the HUD buttons that open them, wired to their controllers.
/// </summary>
public static class PopupsBuilder
{
    private static readonly Vector2 NewUnitSize = new(900f, 1540f);
    private static readonly Vector2 RewardSize = new(860f, 1040f);
    private static readonly Vector2 QuitSize = new(800f, 640f);
    private static readonly Color CoinGold = Color.FromHex("#FFE27A");

    /// <summary>
    /// Builds all popups. The HUD buttons and the bonus's tap target go first among <paramref name="hud"/>'s
    /// children (under whatever the HUD draws); the popups go last under <paramref name="popups"/>, in the
    /// order cards, settings, new unit, bonus, offline reward (the later on top). The two may be the same
    /// canvas. The cheat panel gets a canvas of its own above everything; <paramref name="gameUI"/> is the
    /// root it hides and shows. <paramref name="worldCamera"/> films the flying bonus (the main camera when null).
    /// </summary>
    public static PopupSet Build(Transform hud, Transform popups, PreviewStage preview, GameObject? gameUI = null, Camera? worldCamera = null)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(popups);
        ArgumentNullException.ThrowIfNull(preview);
        var cards = CardsBuilder.BuildCardPopup(popups);
        var settings = SettingsBuilder.BuildSettingPopup(popups);
        var newUnit = BuildNewUnitPopup(popups, preview);
        var batty = BuildBattyReward(hud, popups, worldCamera);
        var offline = BuildOfflineReward(popups);
        var quit = BuildQuitPopup(popups);
        var cheat = CheatBuilder.BuildCheatCanvas(gameUI);
        // Built last so it lies first: the HUD buttons under the bonus's tap target.
        var buttons = CardsBuilder.BuildHudButtons(hud, cards, settings);
        var back = new GameObject("BackKey").AddComponent<BackKey>();
        back.GameObject.AddComponent<Shortcuts>();
        back.quitPopup = quit;
        back.cheatPopup = cheat;
        return new PopupSet
        {
            NewUnit = newUnit, Offline = offline, Batty = batty, Cards = cards, Settings = settings, Cheat = cheat, HudButtons = buttons,
            Quit = quit, Back = back,
        };
    }

    /// <summary>
    /// The new-unit popup: the turning 3D preview of <paramref name="preview"/>, the unit's card, the video
    /// button that pays five level rewards and the close button.
    /// </summary>
    public static NewUnitPopup BuildNewUnitPopup(Transform canvas, PreviewStage? preview)
    {
        var (root, popup, frame) = PopupKit.PopupShell(canvas, "NewUnitPopup", NewUnitSize);
        var controller = root.AddComponent<NewUnitPopup>();
        controller.popup = popup;
        PopupKit.Panel(frame, PopupKit.PanelStyle);
        PopupKit.Title(frame, "NEW UNIT!", 620f);

        var stage = PopupKit.Rect(frame, "Stage", new Vector2(0f, 330f), new Vector2(700f, 700f));
        PopupKit.Panel(stage, PopupKit.InsetStyle with
        {
            Top = Color.FromHex("#4E7BD6"), Bottom = Color.FromHex("#2A4590"), BorderColor = Color.FromHex("#0F1733"),
        }, blocks: false);
        var shine = PopupKit.Picture(stage, "Shine", PopupArt.Shine, Vector2.Zero, new Vector2(680f, 680f));
        shine.GameObject.AddComponent<Spinner>();
        var raw = PopupKit.Rect(stage, "Preview", new Vector2(0f, 0f), new Vector2(660f, 660f)).GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        preview?.ShowIn(raw);

        controller.card = CardsBuilder.BuildCard(frame, "Card", new Vector2(0f, -210f), MonsterType.Melee, null);
        controller.card.Transform.LocalScale = new Vector3(1.45f, 1.45f, 1f);

        var video = PopupKit.Button(frame, "VideoButton", new Vector2(0f, -575f), new Vector2(640f, 190f), PopupKit.OrangeButton,
            controller.OnShowVideoClick);
        controller.rewardNumber = VideoCaption(video.Transform, "5x", 0f);
        PopupKit.CloseButton(frame, new Vector2(-30f, -30f), new Vector2(1f, 1f), controller.Hide);
        return controller;
    }

    /// <summary>The quit question: quit, or stay (the close button and the back key stay too).</summary>
    public static QuitPopup BuildQuitPopup(Transform canvas)
    {
        var (root, popup, frame) = PopupKit.PopupShell(canvas, "QuitPopup", QuitSize);
        var controller = root.AddComponent<QuitPopup>();
        controller.popup = popup;
        PopupKit.Panel(frame, PopupKit.PanelStyle);
        PopupKit.Title(frame, "QUIT?", 520f);
        var note = PopupKit.Label(frame, "Message", "Leave the game? Your army and coins are saved.", 48f, new Vector2(0f, 90f),
            new Vector2(640f, 150f));
        note.Wrap = true;
        PopupKit.Button(frame, "StayButton", new Vector2(-170f, -150f), new Vector2(300f, 160f), PopupKit.GreenButton, controller.Hide,
            "STAY", 64f);
        PopupKit.Button(frame, "QuitButton", new Vector2(170f, -150f), new Vector2(300f, 160f), PopupKit.GreyButton, controller.Quit,
            "QUIT", 64f);
        PopupKit.CloseButton(frame, new Vector2(-30f, -30f), new Vector2(1f, 1f), controller.Hide);
        return controller;
    }

    /// <summary>
    /// The offline-reward popup: the amount earned while away, the plain claim button, the video button that
    /// triples it and the close button (which leaves the reward unclaimed).
    /// </summary>
    public static OfflineReward BuildOfflineReward(Transform canvas)
    {
        var (root, popup, frame) = PopupKit.PopupShell(canvas, "OfflineReward", RewardSize);
        var controller = root.AddComponent<OfflineReward>();
        controller.popup = popup;
        PopupKit.Panel(frame, PopupKit.PanelStyle);
        PopupKit.Title(frame, "WELCOME BACK!", 640f);
        var note = PopupKit.Label(frame, "Message", "Your army kept fighting while you were away!", 46f, new Vector2(0f, 310f),
            new Vector2(700f, 130f));
        note.Wrap = true;

        Prize(frame, GameIcons.Get(UiIcon.Coin, 256), new Vector2(0f, 85f), 250f);
        controller.coin = PopupKit.Label(frame, "Coin", "+0", 110f, new Vector2(0f, -135f), new Vector2(700f, 140f), CoinGold, outline: 7f);

        PopupKit.Button(frame, "ClaimButton", new Vector2(-195f, -340f), new Vector2(350f, 170f), PopupKit.GreenButton, controller.Claim,
            "CLAIM", 66f);
        var video = PopupKit.Button(frame, "VideoButton", new Vector2(195f, -340f), new Vector2(350f, 170f), PopupKit.OrangeButton,
            controller.ShowVideo);
        PopupKit.Picture(video.Transform, "Video", GameIcons.Get(UiIcon.VideoCamera, 128), new Vector2(-70f, 8f), new Vector2(110f, 110f));
        PopupKit.Label(video.Transform, "Caption", "x3", 76f, new Vector2(60f, 8f), new Vector2(150f, 110f));
        PopupKit.CloseButton(frame, new Vector2(-30f, -30f), new Vector2(1f, 1f), controller.Hide);
        return controller;
    }

    /// <summary>
    /// The flying bonus: the chest in the 3D scene (hidden until it flies), its tap target under
    /// <paramref name="hud"/> (kept over the chest on screen, hidden with it) and the bonus popup under
    /// <paramref name="popups"/>, whose video pays twelve level rewards.
    /// </summary>
    public static BattyReward BuildBattyReward(Transform hud, Transform popups, Camera? worldCamera = null)
    {
        var (root, popup, frame) = PopupKit.PopupShell(popups, "BattyReward", RewardSize);
        var controller = root.AddComponent<BattyReward>();
        controller.popup = popup;
        controller.battyGO = BattyModel.Build();
        controller.battyClickButton = TapTarget(hud, controller.battyGO.Transform, worldCamera, controller.Show);

        PopupKit.Panel(frame, PopupKit.PanelStyle);
        PopupKit.Title(frame, "BONUS CHEST!", 640f);
        PopupKit.Label(frame, "Message", "Caught it! Watch a video to open the chest.", 46f, new Vector2(0f, 310f), new Vector2(700f, 130f))
            .Wrap = true;
        Prize(frame, PopupArt.WingedChest, new Vector2(0f, 80f), 400f);
        controller.coin = PopupKit.Label(frame, "Coin", "+0", 110f, new Vector2(0f, -135f), new Vector2(700f, 140f), CoinGold, outline: 7f);
        var video = PopupKit.Button(frame, "VideoButton", new Vector2(0f, -340f), new Vector2(520f, 170f), PopupKit.OrangeButton,
            controller.ShowVideo);
        PopupKit.Picture(video.Transform, "Video", GameIcons.Get(UiIcon.VideoCamera, 128), new Vector2(-140f, 8f), new Vector2(110f, 110f));
        PopupKit.Label(video.Transform, "Caption", "OPEN", 72f, new Vector2(50f, 8f), new Vector2(260f, 110f));
        PopupKit.CloseButton(frame, new Vector2(-30f, -30f), new Vector2(1f, 1f), controller.Hide);
        return controller;
    }

    /// <summary>An invisible button over the flying chest, with a small call to tap it.</summary>
    private static GameObject TapTarget(Transform hud, Transform chest, Camera? worldCamera, Action onClick)
    {
        var rt = PopupKit.Rect(hud, "BattyClickButton", Vector2.Zero, new Vector2(260f, 220f));
        rt.SetAsFirstSibling();
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = new Color(1f, 1f, 1f, 0f);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        PopupKit.Label(rt, "Hint", "TAP!", 46f, new Vector2(0f, -128f), new Vector2(200f, 60f), CoinGold, outline: 5f);
        var follower = rt.GameObject.AddComponent<ScreenFollower>();
        follower.target = chest;
        follower.worldCamera = worldCamera;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>A prize picture on a slowly turning light.</summary>
    private static void Prize(RectTransform frame, Sprite picture, Vector2 at, float size)
    {
        var shine = PopupKit.Picture(frame, "Shine", PopupArt.Shine, at, new Vector2(size * 1.9f, size * 1.9f));
        shine.GameObject.AddComponent<Spinner>();
        PopupKit.Picture(frame, "Prize", picture, at, new Vector2(size, size));
    }

    /// <summary>The inside of a video button: the camera, a coin and the amount, and a corner badge with the multiple.</summary>
    private static Text VideoCaption(Transform button, string multiple, float y)
    {
        PopupKit.Picture(button, "Video", GameIcons.Get(UiIcon.VideoCamera, 128), new Vector2(-215f, y + 8f), new Vector2(120f, 120f));
        PopupKit.Picture(button, "Coin", GameIcons.Get(UiIcon.Coin, 128), new Vector2(-90f, y + 8f), new Vector2(96f, 96f));
        var amount = PopupKit.Label(button, "RewardNumber", "0", 80f, new Vector2(90f, y + 8f), new Vector2(260f, 110f), CoinGold, outline: 6f);
        var badge = PopupKit.Rect(button, "Multiple", new Vector2(-10f, 10f), new Vector2(130f, 90f), new Vector2(1f, 1f));
        PopupKit.Panel(badge, new RoundedRectStyle
        {
            Width = 90, Height = 60, Radius = 30f,
            Top = Color.FromHex("#FF6B6B"), Bottom = Color.FromHex("#D62F3A"),
            BorderWidth = 4f, BorderColor = Color.FromHex("#5C0A14"),
        }, blocks: false);
        PopupKit.Label(badge, "Caption", "+" + multiple, 50f, new Vector2(0f, 2f), new Vector2(120f, 70f), outline: 4f);
        return amount;
    }
}
