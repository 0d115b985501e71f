/*
 * Builds the whole end-of-level popup once, in code, and returns it hidden. Build makes the root
 * with its EndGamePopup component first, then fills that component's fields as each widget is
 * created, so the popup later works through those references instead of searching for widgets.
 * Banner makes the win and lose ribbons, BuildOffer the first stage with the multiplier bands and
 * video button, and BuildResult the second stage with the total, which starts switched off.
 * Creation order matters, because later siblings are drawn over earlier ones.
 */
using Mergefront.Content.Models;
using Mergefront.Platform;
using Mergefront.Services;
using Mergefront.UI;
using static Mergefront.Content.UI.HudKit;

namespace Mergefront.Content.UI;

/// <summary>
/// The end-of-level popup: a dimmed screen, the result ribbon over the presented unit, and the panel with
/// the counted reward, the multiplier bands under their marker, the video offer, the refusal and the result.
/// </summary>
internal static class EndPopupBuilder
{
    /// <summary>
    /// Measured from the popup's centre, like HERO_Y, whereas everything parented to the panel is
    /// measured from the panel's own centre. Converting a popup height to a panel height therefore
    /// means subtracting PANEL_Y, as BANNER_Y does: 380 + 250 + 133 + 270 = 1033.
    /// </summary>
    public const float PANEL_Y = -270f;
    public const float HERO_Y = 380f;

    /// <summary>Side of the square that shows the presented unit.</summary>
    public const float HERO_SIZE = 500f;

    /// <summary>
    /// Follows from the ribbon picture's shape: HudArt paints it 420 x 130, and at 860 units wide
    /// that gives 860 x 130 / 420, about 266. Change it together with the width in Banner, or the
    /// ribbon is stretched.
    /// </summary>
    private const float BANNER_HEIGHT = 266f;
    public const float BAND_WIDTH = EndGamePopup.MARKER_RANGE / 5f;

    /// <summary>
    /// Height of the result ribbon above the panel's centre: its lower edge meets the top of the unit's
    /// picture, so the ribbon never cuts into a tall unit's head.
    /// </summary>
    private const float BANNER_Y = HERO_Y + HERO_SIZE / 2f + BANNER_HEIGHT / 2f - PANEL_Y;

    /// <summary>
    /// One pair per multiplier band, left to right, mirrored around the middle one. BuildOffer
    /// indexes this by position in arrXReward, so it needs at least as many entries as that array,
    /// and BAND_WIDTH divides the marker's range by the same five.
    /// </summary>
    private static readonly (string Top, string Bottom)[] BandColours =
    {
        ("#7FD3FF", "#2F8FD8"),
        ("#9BEA6A", "#3FAE3A"),
        ("#FFE25A", "#FF9A12"),
        ("#9BEA6A", "#3FAE3A"),
        ("#7FD3FF", "#2F8FD8"),
    };

    public static EndGamePopup Build(Transform canvas)
    {
        var root = Fill(canvas, "EndGamePopup");
        // The component has to exist before the widgets: BuildOffer reads its arrXReward to label
        // the bands and binds buttons to its methods.
        var popup = root.GameObject.AddComponent<EndGamePopup>();

        // The dimmer doubles as the unit's tinted backdrop; it also keeps the pointer off the board.
        popup.bgHero = Block(Fill(root, "Backdrop"), Color.Clear, blocks: true);

        var main = Rect(root, "Main", new Vector2(0f, PANEL_Y), new Vector2(940f, 960f));
        popup.main = main;
        popup.winBg = SpriteFactory.RoundedRect(HudStyle.WinPanel);
        popup.loseBg = SpriteFactory.RoundedRect(HudStyle.LosePanel);
        popup.bg = Panel(main, HudStyle.WinPanel);

        // Both ribbons and both panel sprites are made up front and handed to the popup, so
        // showing either outcome needs no rebuilding.
        popup.winBanner = Banner(main, "WinBanner", "VICTORY", ("#FFD84D", "#F08A12", "#B5530A"), rays: true);
        popup.loseBanner = Banner(main, "LoseBanner", "DEFEAT", ("#B7BCD6", "#6A6F96", "#454A72"), rays: false);

        Label(main, "RewardCaption", "REWARD", 46f, HudStyle.Cream, new Vector2(0f, 392f), new Vector2(400f, 60f), outline: 5f);
        Picture(main, "RewardCoin", GameIcons.Get(UiIcon.Coin), new Vector2(-190f, 296f), new Vector2(130f, 130f));
        // Left-aligned so the plus sign stays in place beside the coin while the number gains
        // digits; the box starts at 60 - 210 = -150.
        popup.rewardNumber = Label(main, "RewardNumber", "+0", 104f, HudStyle.Gold, new Vector2(60f, 298f), new Vector2(420f, 130f),
            TextAnchor.MiddleLeft, outline: 8f);

        BuildOffer(main, popup);
        BuildResult(main, popup);

        // Made after the panel because the two overlap: the picture reaches down to 380 - 250 =
        // 130 while the panel's top is at -270 + 480 = 210. It takes no raycasts, so the overlap
        // cannot swallow a press.
        var hero = Rect(root, "HeroIcon", new Vector2(0f, HERO_Y), new Vector2(HERO_SIZE, HERO_SIZE));
        popup.heroIcon = hero.GameObject.AddComponent<RawImage>();
        popup.heroIcon.RaycastTarget = false;

        root.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>The result ribbon high above the panel; after a win light rays turn behind the unit.</summary>
    private static Transform Banner(RectTransform main, string name, string title, (string Top, string Bottom, string Fold) colours, bool rays)
    {
        var banner = Rect(main, name, new Vector2(0f, BANNER_Y), new Vector2(860f, BANNER_HEIGHT));
        if (rays)
        {
            // The offset undoes the panel's and the ribbon's own positions, so the rays centre on
            // the unit: 380 + 270 - 1033 = -383 from the ribbon's centre. As a child of the
            // ribbon, the rays show and hide with it.
            var glow = Picture(banner, "Rays", HudArt.Rays, new Vector2(0f, HERO_Y - PANEL_Y - BANNER_Y), new Vector2(900f, 900f));
            glow.GameObject.AddComponent<Spin>().degreesPerSecond = 14f;
        }
        var ribbon = banner.GameObject.AddComponent<Image>();
        ribbon.Sprite = HudArt.Ribbon(colours.Top, colours.Bottom, colours.Fold);
        ribbon.RaycastTarget = false;
        Label(banner, "Title", title, 112f, Color.White, new Vector2(0f, 40f), new Vector2(640f, 150f), outline: 9f);
        return banner;
    }

    private static void BuildOffer(RectTransform main, EndGamePopup popup)
    {
        var group = Fill(main, "Group1");
        popup.group1 = group.GameObject;

        var track = Rect(group, "Bands", new Vector2(0f, 112f), new Vector2(EndGamePopup.MARKER_RANGE + 44f, 112f));
        Panel(track, HudStyle.BandTrack, blocks: false);
        for (int i = 0; i < popup.arrXReward.Length; i++)
        {
            // Centre of band i, counted from the left end of the marker's range. With a range of
            // 500 the bands are 100 wide and centred at -200, -100, 0, 100 and 200, so the
            // marker's x falls straight onto a band; the 6 units taken off the width below only
            // leave a visual gap.
            float x = -EndGamePopup.MARKER_RANGE / 2f + BAND_WIDTH * (i + 0.5f);
            var band = Rect(track, "Band" + i, new Vector2(x, 0f), new Vector2(BAND_WIDTH - 6f, 84f));
            Panel(band, HudStyle.Band(BandColours[i].Top, BandColours[i].Bottom), blocks: false);
            Label(band, "Label", "x" + popup.arrXReward[i], i == 2 ? 50f : 44f, Color.White, new Vector2(0f, 2f), new Vector2(96f, 70f), outline: 5f);
        }
        // Local x of the marker is −250 at the left end of the bands and +250 at the right end.
        var marker = Rect(track, "SpinArrow", new Vector2(0f, 92f), new Vector2(78f, 88f));
        var arrow = marker.GameObject.AddComponent<Image>();
        arrow.Sprite = HudArt.Marker;
        arrow.RaycastTarget = false;
        popup.spinArrow = marker;

        var video = Button(group, "VideoButton", new Vector2(0f, -96f), new Vector2(640f, 180f), HudStyle.Video, popup.OnShowVideoClick);
        Picture(video.Transform, "VideoIcon", GameIcons.Get(UiIcon.VideoCamera), new Vector2(-222f, 8f), new Vector2(132f, 132f));
        popup.videoRewardNumber = Label(video.Transform, "VideoRewardNumber", "0", 86f, Color.White, new Vector2(14f, 8f), new Vector2(300f, 120f), outline: 8f);
        Picture(video.Transform, "Coin", GameIcons.Get(UiIcon.Coin), new Vector2(222f, 8f), new Vector2(100f, 100f));

        // The with expression copies the pill style, so losing the border and most of the opacity
        // here does not touch the other widgets that use HudStyle.Pill.
        var refuse = Button(group, "NoThanks", new Vector2(0f, -310f), new Vector2(380f, 100f),
            HudStyle.Pill with { BorderWidth = 0f, Top = new Color(0.2f, 0.1f, 0.05f, 0.28f), Bottom = new Color(0.2f, 0.1f, 0.05f, 0.34f) },
            popup.OnNoThanksClick);
        Label(refuse.Transform, "Text", "No thanks", 52f, HudStyle.Cream, new Vector2(0f, 2f), new Vector2(340f, 90f), outline: 5f);
        popup.noThankButton = refuse;
        refuse.GameObject.SetActive(false);
    }

    private static void BuildResult(RectTransform main, EndGamePopup popup)
    {
        var group = Fill(main, "Group2");
        popup.group2 = group.GameObject;
        Label(group, "Caption", "TOTAL", 52f, HudStyle.Cream, new Vector2(0f, 190f), new Vector2(400f, 70f), outline: 5f);
        Picture(group, "Coin", GameIcons.Get(UiIcon.Coin), new Vector2(-210f, 80f), new Vector2(150f, 150f));
        popup.group2RewardNumber = Label(group, "Group2RewardNumber", "0", 120f, HudStyle.Gold, new Vector2(70f, 82f), new Vector2(440f, 150f),
            TextAnchor.MiddleLeft, outline: 9f);
        // Unlike the two offer buttons, which call the popup's own handlers, this one is wired
        // inline: it plays the click sound and then hides the popup.
        var collect = Button(group, "CollectButton", new Vector2(0f, -150f), new Vector2(560f, 180f), HudStyle.Collect, () =>
        {
            AudioManager.PlayClick();
            popup.Hide();
        });
        Label(collect.Transform, "Text", "COLLECT", 84f, Color.White, new Vector2(0f, 8f), new Vector2(500f, 120f), outline: 8f);
        group.GameObject.SetActive(false);
    }
}
