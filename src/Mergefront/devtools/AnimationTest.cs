using Mergefront.Platform;

namespace Mergefront.Devtools;

/// <summary>Six buttons that make every test model (tagged "Player") jump to one animation state.</summary>
public class AnimationTest : Behaviour
{
    /// <summary>Label and the state played, in reading order of the button strip.</summary>
    public static readonly (string Label, string State)[] Buttons =
    {
        ("Idle", "Base Layer.Idle"),
        ("Run", "Base Layer.Run"),
        ("Attack", "Base Layer.Attack"),
        ("Skill", "Base Layer.Skill"),
        ("Die", "Base Layer.Die"),
        ("Victory", "Base Layer.Victory"),
    };

    public const int COLUMNS = 3;
    public const float MARGIN = 10;
    public const float HEIGHT = 64;

    /// <summary>
    /// Where a button sits, in screen pixels from the top-left corner: a strip of two rows along the bottom
    /// edge, below the board, so that no button hides a model.
    /// </summary>
    public static Rect ButtonRect(int index, float screenWidth, float screenHeight)
    {
        int rows = (Buttons.Length + COLUMNS - 1) / COLUMNS;
        float width = (screenWidth - MARGIN * (COLUMNS + 1)) / COLUMNS;
        int col = index % COLUMNS, row = index / COLUMNS;
        float top = screenHeight - (rows - row) * (HEIGHT + MARGIN);
        return new Rect(MARGIN + col * (width + MARGIN), top, width, HEIGHT);
    }

    protected override void Start()
    {
        // One canvas unit per screen pixel, laid out from the top-left corner like an immediate-mode panel.
        var canvasGo = GameObject.CreateUI("AnimationTestCanvas", Transform);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(Screen.Width, Screen.Height);
        canvas.SortingOrder = 100;
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (label, state) = Buttons[i];
            var place = ButtonRect(i, Screen.Width, Screen.Height);
            var go = GameObject.CreateUI(label, canvasGo.Transform);
            var rt = go.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = place.Size;
            rt.AnchoredPosition = new Vector2(place.XMin, -place.YMin);
            var img = go.AddComponent<Image>();
            img.Sprite = SpriteFactory.RoundedRect(new RoundedRectStyle { Radius = 14, Top = new Color(0.3f, 0.5f, 0.9f), Bottom = new Color(0.2f, 0.3f, 0.7f) });
            var button = go.AddComponent<Button>();
            button.TargetGraphic = img;
            string s = state;
            button.OnClick.AddListener(() => PlayAll(s));
            var textGo = GameObject.CreateUI("Label", go.Transform);
            textGo.RectTransform!.Stretch();
            var text = textGo.AddComponent<Text>();
            text.Content = label;
            text.FontSize = 32;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
        }
    }

    /// <summary>
    /// The same as a click on a button: every model tagged "Player" plays the state. The model is the
    /// holder's first child; plain models carry their animator on that root, super-hero models on a rig
    /// below it, so the first animator in the model's tree is the one.
    /// </summary>
    public static void PlayAll(string state)
    {
        foreach (var go in GameObject.FindGameObjectsWithTag("Player"))
        {
            if (go.Transform.ChildCount == 0) continue;
            go.Transform.GetChild(0).GameObject.GetComponentInChildren<Animator>()?.Play(state);
        }
    }
}
