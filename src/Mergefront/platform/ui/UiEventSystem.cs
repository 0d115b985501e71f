
namespace Mergefront.Platform;

/// <summary>
/// The interface's pointer handling, one pass per frame. It runs first among the engine's systems, which
/// the engine steps after the behaviours' Update and the frame's routines: a click's actions therefore run
/// in the same frame as the release, after every Update of that frame.
/// <list type="bullet">
/// <item>Press: the topmost widget under the pointer that catches it decides; the nearest button on it or
/// above it is pressed if it is interactable. A widget that catches the pointer without a button blocks.</item>
/// <item>Release over the same button (topmost again, still interactable): its click actions run once.</item>
/// <item>Release anywhere else cancels the press.</item>
/// </list>
/// </summary>
public sealed class UiEventSystem : EngineSystem
{
    /// <summary>Seconds the press squash takes to settle in or out.</summary>
    public const float PressAnimationTime = 0.07f;

    private readonly List<Canvas> canvases = new();
    private readonly List<Button> buttons = new();
    private readonly List<UiDrawItem> items = new();
    private readonly List<Graphic> hits = new();
    private Button? pressed;

    public override int Order => -1000;

    internal IReadOnlyList<Canvas> Canvases => canvases;

    internal IReadOnlyList<Button> Buttons => buttons;

    /// <summary>The button held down right now, or null.</summary>
    public Button? PressedButton => pressed;

    internal void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void AddButton(Button b)
    {
        if (!buttons.Contains(b)) buttons.Add(b);
    }

    internal void RemoveButton(Button b)
    {
        buttons.Remove(b);
        if (pressed == b) pressed = null;
    }

    /// <summary>The widgets under a screen point that catch the pointer, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        results.Clear();
        UiFrame.Build(items);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.Blocks || item.Graphic.RectTransform is not { } rt) continue;
            if (UiGeometry.ContainsScreenPoint(rt, item.HitToScreen, screenPoint)) results.Add(item.Graphic);
        }
        items.Clear();
    }

    /// <summary>The button that would take a press at the point: the one on or above the topmost hit.</summary>
    public Button? ButtonAt(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, hits);
        var top = hits.Count > 0 ? hits[0] : null;
        hits.Clear();
        return top?.GetComponentInParent<Button>();
    }

    protected internal override void Update()
    {
        foreach (var c in canvases) c.Refresh();
        var input = Engine.Current.Input;
        Vector2 point = input.PointerPosition;
        if (input.GetButtonDown(0))
        {
            var b = ButtonAt(point);
            pressed = b is not null && b.IsInteractable() ? b : null;
        }
        if (pressed is not null)
        {
            if (!pressed.IsAlive || !pressed.IsInteractable())
            {
                Cancel();
            }
            else
            {
                bool over = ButtonAt(point) == pressed;
                if (input.GetButtonUp(0) || !input.GetButton(0))
                {
                    var clicked = pressed;
                    Cancel();
                    if (over) clicked.OnClick.Invoke();
                }
                else
                {
                    pressed.IsPressed = over;
                }
            }
        }
        Animate(Time.UnscaledDeltaTime);
    }

    private void Cancel()
    {
        if (pressed is not null) pressed.IsPressed = false;
        pressed = null;
    }

    private void Animate(float dt)
    {
        float step = dt / PressAnimationTime;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            float target = b.IsPressed ? 1f : 0f;
            if (b.PressBlend == target) continue;
            b.PressBlend = b.PressBlend < target ? MathF.Min(target, b.PressBlend + step) : MathF.Max(target, b.PressBlend - step);
        }
    }

    protected internal override void SceneUnloading() => Cancel();
}
