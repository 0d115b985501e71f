using Mergefront.Platform;

namespace Mergefront.Devtools;

/// <summary>Six buttons that make every test model (tagged "Player") jump to one animation state.</summary>
public class AnimationTest : Behaviour
{
    /// <summary>Label, top edge in interface pixels, and the state played.</summary>
    public static readonly (string Label, float Top, string State)[] Buttons =
    {
        ("Idle", 10, "Base Layer.Idle"),
        ("Run", 120, "Base Layer.Run"),
        ("Attack", 240, "Base Layer.Attack"),
        ("Skill", 360, "Base Layer.Skill"),
        ("Die", 480, "Base Layer.Die"),
        ("Victory", 600, "Base Layer.Victory"),
    };

    public const float LEFT = 10;
    public const float WIDTH = 200;
    public const float HEIGHT = 80;

    protected override void Start()
    {
        // One canvas unit per screen pixel, laid out from the top-left corner like an immediate-mode panel.
        var canvasGo = GameObject.CreateUI("AnimationTestCanvas", Transform);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(Screen.Width, Screen.Height);
        canvas.SortingOrder = 100;
        foreach (var (label, top, state) in Buttons)
        {
            var go = GameObject.CreateUI(label, canvasGo.Transform);
            var rt = go.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(WIDTH, HEIGHT);
            rt.AnchoredPosition = new Vector2(LEFT, -top);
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
            text.FontSize = 36;
            text.Alignment = TextAnchor.MiddleCenter;
            text.RaycastTarget = false;
        }
    }

    /// <summary>The same as a click on a button: every model tagged "Player" plays the state through the animator on its first child.</summary>
    public static void PlayAll(string state)
    {
        foreach (var go in GameObject.FindGameObjectsWithTag("Player"))
        {
            if (go.Transform.ChildCount == 0) continue;
            go.Transform.GetChild(0).GameObject.GetComponent<Animator>()?.Play(state);
        }
    }
}
