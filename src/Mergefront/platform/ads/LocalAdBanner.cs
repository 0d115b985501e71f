namespace Mergefront.Platform;

/// <summary>
/// The stand-in's banner: a strip along the bottom (or top) of the screen with a line of text, drawn over
/// the game's interface but under the full-screen overlay. It lives across scene loads.
/// </summary>
public sealed class LocalAdBanner
{
    public const string RootName = "AdBanner";
    public const int SortingOrder = LocalAdOverlay.SortingOrder - 1;

    private static readonly string[] Creatives = { "Your ad here", "Your ad here - tap to learn more" };

    private readonly GameObject root;
    private readonly Canvas canvas;
    private readonly RectTransform strip;
    private readonly Image background;
    private readonly Text text;
    private BannerPosition position = BannerPosition.BottomCenter;
    private float height = 50f;
    private int creative = -1;
    private float laidOutScale;

    internal LocalAdBanner()
    {
        root = GameObject.CreateUI(RootName, null);
        canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.FitsPlayArea = true;
        EngineObject.DontDestroyOnLoad(root);

        strip = GameObject.CreateUI("AdBannerStrip", root.Transform).RectTransform!;
        background = strip.GameObject.AddComponent<Image>();
        background.Color = Color.White;

        var label = GameObject.CreateUI("AdBannerText", strip).RectTransform!;
        label.Stretch(20, 0, 20, 0);
        text = label.GameObject.AddComponent<Text>();
        text.Color = Color.FromHex("#333842");
        text.Wrap = false;
        text.AutoShrink = true;
        text.RaycastTarget = false;
        text.Content = Creatives[0];

        Layout();
        root.SetActive(false);
    }

    public GameObject Root => root;

    public bool IsAlive => root.IsAlive;

    public bool IsVisible
    {
        get => root.IsAlive && root.ActiveSelf;
        internal set
        {
            if (root.IsAlive) root.SetActive(value);
        }
    }

    public Color Background
    {
        get => background.Color;
        internal set => background.Color = value;
    }

    public string Text => text.Content;

    public BannerPosition Position
    {
        get => position;
        internal set
        {
            position = value;
            Layout();
        }
    }

    /// <summary>Height of the strip in screen pixels.</summary>
    public float Height => height;

    /// <summary>Keeps the strip <paramref name="pixels"/> high on the current screen; cheap when nothing changed.</summary>
    internal void Fit(float pixels)
    {
        if (pixels == height && canvas.ScaleFactor == laidOutScale) return;
        height = pixels;
        Layout();
    }

    /// <summary>The strip's rectangle, for drawing checks and tests.</summary>
    public RectTransform Strip => strip;

    /// <summary>A refresh shows the next line of text, so a refresh can be seen.</summary>
    internal void NextCreative()
    {
        creative = (creative + 1) % Creatives.Length;
        text.Content = Creatives[creative];
    }

    private void Layout()
    {
        laidOutScale = canvas.ScaleFactor;
        float units = height / MathF.Max(1e-3f, laidOutScale);
        float edge = position == BannerPosition.TopCenter ? 1f : 0f;
        strip.AnchorMin = new Vector2(0, edge);
        strip.AnchorMax = new Vector2(1, edge);
        strip.Pivot = new Vector2(0.5f, edge);
        strip.SizeDelta = new Vector2(0, units);
        strip.AnchoredPosition = Vector2.Zero;
        text.FontSize = units * 0.45f;
    }
}
