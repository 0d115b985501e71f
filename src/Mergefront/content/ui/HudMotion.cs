using Mergefront.Platform;

namespace Mergefront.Content.UI;

/// <summary>Turns a widget slowly and for ever (the light rays behind the presented unit).</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 20f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + degreesPerSecond * Time.UnscaledDeltaTime);
    }
}

/// <summary>Moves a widget back and forth along an offset, easing at both ends: a tapping hand, a bobbing bubble.</summary>
public sealed class Bob : Behaviour
{
    public Vector2 offset = new(0f, 24f);
    public float period = 0.9f;
    private Vector2 rest;
    private float phase;

    protected override void Awake() => rest = ((RectTransform)Transform).AnchoredPosition;

    protected override void OnEnable() => phase = 0f;

    protected override void Update()
    {
        phase += Time.UnscaledDeltaTime / MathF.Max(0.05f, period);
        float k = 0.5f - 0.5f * MathF.Cos(phase * 2f * MathF.PI);
        ((RectTransform)Transform).AnchoredPosition = rest + offset * k;
    }
}

/// <summary>
/// A backdrop that shadows a text widget drawn after it: same place, the text's alpha, hidden with it. The
/// backdrop is a sibling rather than a child so that it lies beneath the text.
/// </summary>
public sealed class ToastBackdrop : Behaviour
{
    public Text? source;
    public float maxAlpha = 0.8f;
    private Image? own;

    protected override void Awake() => own = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (own is null || source is null) return;
        bool shown = source.GameObject.ActiveInHierarchy;
        own.SetAlpha(shown ? source.Color.a * maxAlpha : 0f);
        if (shown) Transform.LocalPosition = source.Transform.LocalPosition;
    }
}
