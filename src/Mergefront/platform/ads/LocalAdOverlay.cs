/*
 * Builds the whole ad screen once, hidden, and then only changes its texts, positions and
 * visibility. LocalAdMediation calls Open, follows it at once with ShowRewardedState or
 * ShowInterstitialState, and repeats that state call each frame until it calls Hide. The overlay
 * keeps no clock and decides nothing about rewards: elapsed time and the earned flag are passed
 * in. A press on the close button only raises CloseClicked, and the subscriber decides whether the
 * ad really ends.
 */
using System.Globalization;

namespace Mergefront.Platform;

/// <summary>
/// The stand-in's full-screen "ad": a dark backdrop that swallows the pointer, a card with a few bouncing
/// shapes and a progress bar, a countdown line and a close button, on a canvas above every other one. It
/// lives across scene loads and is only hidden between ads.
/// </summary>
public sealed class LocalAdOverlay
{
    public const string RootName = "AdOverlay";
    /// <summary>
    /// LocalAdBanner takes this value minus one, 31999, so raising or lowering it moves the
    /// banner's layer as well.
    /// </summary>
    public const int SortingOrder = 32000;

    private static readonly Color[] BallColors =
    {
        Color.FromHex("#FF6B6B"), Color.FromHex("#FFD93D"), Color.FromHex("#6BCB77"), Color.FromHex("#4D96FF"),
    };

    private readonly GameObject root;
    private readonly Text title;
    private readonly Text countdown;
    private readonly Image progress;
    /// <summary>
    /// Sized by the colour list, so adding a colour adds a ball; Animate centres the row for
    /// whatever count results.
    /// </summary>
    private readonly RectTransform[] balls = new RectTransform[BallColors.Length];
    private readonly RectTransform play;
    private readonly Button close;

    internal LocalAdOverlay()
    {
        root = GameObject.CreateUI(RootName, null);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        EngineObject.DontDestroyOnLoad(root);

        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0.02f, 0.03f, 0.07f, 0.94f);

        var card = Widget("AdCard", root.Transform, new Vector2(0, 40), new Vector2(860, 1120));
        var cardImage = card.GameObject.AddComponent<Image>();
        cardImage.Sprite = SpriteFactory.RoundedRect(430, 560, 36f, Color.White);
        cardImage.Type = ImageType.Sliced;
        cardImage.Color = Color.FromHex("#22304F");

        title = Label("AdTitle", card, new Vector2(0, 470), new Vector2(800, 100), 64f);
        Label("AdSponsor", card, new Vector2(0, 390), new Vector2(800, 60), 34f).Content = LocalAdMediation.NetworkName;

        var stage = Widget("AdStage", card, new Vector2(0, 40), new Vector2(760, 560));
        var stageImage = stage.GameObject.AddComponent<Image>();
        stageImage.Sprite = SpriteFactory.RoundedRect(190, 140, 20f, Color.White);
        stageImage.Type = ImageType.Sliced;
        stageImage.Color = Color.FromHex("#101A30");
        for (int i = 0; i < balls.Length; i++)
        {
            balls[i] = Widget("AdBall" + i, stage, Vector2.Zero, new Vector2(110, 110));
            var img = balls[i].GameObject.AddComponent<Image>();
            img.Sprite = SpriteFactory.Circle(64, Color.White);
            img.Color = BallColors[i];
        }
        play = Widget("AdPlay", stage, new Vector2(0, 150), new Vector2(150, 150));
        play.GameObject.AddComponent<Image>().Sprite = Glyphs.Play();

        var bar = Widget("AdProgressBack", card, new Vector2(0, -330), new Vector2(700, 36));
        var barImage = bar.GameObject.AddComponent<Image>();
        barImage.Color = new Color(1, 1, 1, 0.15f);
        // Stretched over the bar behind it, so that a FillAmount of 1 covers the full bar and
        // Animate needs to change only that one value.
        var fill = GameObject.CreateUI("AdProgress", bar).RectTransform!;
        fill.Stretch();
        progress = fill.GameObject.AddComponent<Image>();
        progress.Color = Color.FromHex("#FFD93D");
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillOrigin = FillOrigins.Left;

        countdown = Label("AdCountdown", card, new Vector2(0, -440), new Vector2(800, 90), 52f);

        // Parented to the root rather than the card, with anchors and pivot at the top right, so
        // the button stays 30 units inside that corner whatever the card's size. The zero position
        // given here is replaced below.
        var closeRt = Widget("AdClose", root.Transform, Vector2.Zero, new Vector2(130, 130));
        closeRt.AnchorMin = closeRt.AnchorMax = new Vector2(1, 1);
        closeRt.Pivot = new Vector2(1, 1);
        closeRt.AnchoredPosition = new Vector2(-30, -30);
        var closeImage = closeRt.GameObject.AddComponent<Image>();
        closeImage.Sprite = Glyphs.Close();
        close = closeRt.GameObject.AddComponent<Button>();
        // The lambda reads the event at click time, so a handler added after construction, as
        // LocalAdMediation does, is still called.
        close.OnClick.AddListener(() => CloseClicked?.Invoke());

        root.SetActive(false);
    }

    /// <summary>The player pressed the close button.</summary>
    public event Action? CloseClicked;

    public GameObject Root => root;

    /// <summary>
    /// When this turns false, LocalAdMediation builds a new overlay and subscribes again before the
    /// next ad.
    /// </summary>
    public bool IsAlive => root.IsAlive;

    /// <summary>
    /// Checks that the root is alive first, so a destroyed overlay reads as closed without its
    /// active flag being asked.
    /// </summary>
    public bool IsOpen => root.IsAlive && root.ActiveSelf;

    public Button CloseButton => close;

    /// <summary>Shown only while the ad may be closed.</summary>
    public bool CloseAvailable => close.GameObject.ActiveSelf;

    public string Title => title.Content;

    public string Countdown => countdown.Content;

    public float Progress => progress.FillAmount;

    /// <summary>
    /// Sets only the title, so countdown, bar and close button still hold the previous ad's state
    /// until a state method runs; call one in the same frame.
    /// </summary>
    internal void Open(AdFormat format)
    {
        title.Content = format == AdFormat.Rewarded ? "Rewarded video" : "Advertisement";
        root.SetActive(true);
    }

    internal void Hide() => root.SetActive(false);

    /// <summary>
    /// The close button is on from the first frame, because a rewarded video may be closed early at
    /// the cost of the reward. The text follows the caller's earned flag, not the elapsed time.
    /// </summary>
    internal void ShowRewardedState(double elapsed, float seconds, bool earned)
    {
        Animate(elapsed, seconds);
        countdown.Content = earned ? "Reward earned!" : "Reward in " + SecondsLeft(elapsed, seconds);
        close.GameObject.SetActive(true);
    }

    internal void ShowInterstitialState(double elapsed, float closeDelay)
    {
        Animate(elapsed, closeDelay);
        // LocalAdMediation tests the same delay again when the click arrives, so a change to this
        // condition must be matched there.
        bool closable = elapsed >= closeDelay;
        countdown.Content = closable ? "" : "Close in " + SecondsLeft(elapsed, closeDelay);
        close.GameObject.SetActive(closable);
    }

    /// <summary>
    /// Rounds up, so with 5 seconds a display at 0 reads 5 and at 4.2 reads 1. The small
    /// subtraction keeps a remainder a hair above 2 from showing as 3, and the floor of 1 means 0
    /// is never displayed.
    /// </summary>
    private static string SecondsLeft(double elapsed, float seconds) =>
        Math.Max(1, (int)Math.Ceiling(seconds - elapsed - 1e-6)).ToString(CultureInfo.InvariantCulture);

    private void Animate(double elapsed, float seconds)
    {
        float t = (float)elapsed;
        for (int i = 0; i < balls.Length; i++)
        {
            // Centres the row around zero: four balls land at -240, -80, 80 and 240.
            float x = (i - (balls.Length - 1) * 0.5f) * 160f;
            // The absolute sine turns a wave into bounces between -150 and 40, and the 0.8 phase
            // step keeps neighbours from moving in unison.
            float y = -150f + MathF.Abs(MathF.Sin(t * 3.2f + i * 0.8f)) * 190f;
            balls[i].AnchoredPosition = new Vector2(x, y);
        }
        // Scales the play sign between 0.88 and 1.12.
        float pulse = 1f + 0.12f * MathF.Sin(t * 5f);
        play.LocalScale = new Vector3(pulse, pulse, 1f);
        // A zero or negative duration shows a full bar and avoids the division; otherwise 2 of 5
        // seconds gives 0.4, and the clamp holds the bar at 1 once the time has passed.
        progress.FillAmount = seconds <= 0 ? 1f : Math.Clamp(t / seconds, 0f, 1f);
    }

    private static RectTransform Widget(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize)
    {
        var t = Widget(name, parent, position, size).GameObject.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Color = Color.White;
        t.Bold = true;
        t.Wrap = false;
        // Labels ignore the pointer, so they cannot take a press from what lies beneath them.
        t.RaycastTarget = false;
        return t;
    }
}
