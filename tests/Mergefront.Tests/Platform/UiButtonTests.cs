/*
 * Tests how presses and releases turn into button clicks, and what may prevent them. The
 * constructor sets up a new headless engine, a canvas and one button whose listener writes "buy"
 * to log, and keeps the screen point of that button in at. The tests send pointer input through
 * UiTestKit and read log to see which actions ran and in what order. A click needs a press and a
 * release on the same button, and the button has to be interactable at both moments. The current
 * engine and the event system are reached through statics, so the constructor must run before any
 * input is sent.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class UiButtonTests
{
    private readonly Canvas canvas;
    private readonly Button button;
    private readonly Vector2 at;
    private readonly List<string> log = new();

    public UiButtonTests()
    {
        Engine.CreateHeadless().SetScreenSize(540, 960);
        canvas = UiTestKit.MakeCanvas();
        button = UiTestKit.ButtonAt("buy", canvas.Transform, new Vector2(0, -600), new Vector2(300, 120));
        button.OnClick.AddListener(() => log.Add("buy"));
        // Taken once, after the screen size and the layout are set. A test that moves the button
        // or resizes the screen would have to compute it again.
        at = UiTestKit.ScreenOf(button);
    }

    [Fact]
    public void Press_and_release_on_the_button_clicks_once()
    {
        UiTestKit.Press(at);
        // The press by itself runs no action; it just makes this the pressed button until the
        // release.
        Assert.Empty(log);
        Assert.Same(button, EventSystem.PressedButton);
        UiTestKit.Release(at);
        Assert.Equal(new[] { "buy" }, log);
        // A further frame with no new input must not repeat the click.
        Engine.Current.Step(1f / 60f);
        Assert.Single(log);
    }

    [Fact]
    public void Release_elsewhere_cancels_and_a_release_without_a_press_does_nothing()
    {
        UiTestKit.Press(at);
        // This point lies in a corner of the screen, far from the button.
        UiTestKit.Release(new Vector2(5, 5));
        Assert.Empty(log);
        // Press beside the button, slide onto it and let go: not a click either.
        UiTestKit.Press(new Vector2(5, 5));
        UiTestKit.Release(at);
        Assert.Empty(log);
    }

    [Fact]
    public void Uninteractable_button_does_nothing_and_shows_dimmed()
    {
        button.Interactable = false;
        UiTestKit.Click(at);
        Assert.Empty(log);
        // The tint is computed for drawing, so the disabled look needs no change to the colour of
        // the graphic.
        Assert.NotEqual(Color.White, button.VisualTint);
        button.Interactable = true;
        UiTestKit.Click(at);
        Assert.Equal(new[] { "buy" }, log);
    }

    [Fact]
    public void Button_made_uninteractable_while_held_does_not_click()
    {
        UiTestKit.Press(at);
        // The button was fine when pressed, so this passes only if the state is checked again on
        // release.
        button.Interactable = false;
        UiTestKit.Release(at);
        Assert.Empty(log);
    }

    [Fact]
    public void Group_that_is_not_interactable_switches_its_buttons_off()
    {
        // The group sits on the canvas, above the button in the hierarchy, and the button's own
        // Interactable remains true.
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        UiTestKit.Click(at);
        Assert.Empty(log);
    }

    [Fact]
    public void RemoveAllListeners_then_AddListener_replaces_the_action()
    {
        // This also removes the "buy" listener added by the constructor, so that word must be
        // missing from the log.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => log.Add("max"));
        UiTestKit.Click(at);
        Assert.Equal(new[] { "max" }, log);
    }

    [Fact]
    public void Action_that_rebinds_its_own_button_takes_effect_from_the_next_click()
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(Rebind);
        UiTestKit.Click(at);
        UiTestKit.Click(at);
        Assert.Equal(new[] { "first", "second" }, log);

        void Rebind()
        {
            log.Add("first");
            // The list is changed while it is being run. The listener added here has to wait for
            // the next click, or the first click would log "second" as well.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => log.Add("second"));
        }
    }

    [Fact]
    public void Actions_run_in_order_and_one_that_throws_is_logged_without_stopping_the_rest()
    {
        // The throwing action stands between two good ones, so "after" in the log proves that the
        // run went on past it.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => log.Add("after"));
        using var captured = new CapturedLog();
        UiTestKit.Click(at);
        Assert.Equal(new[] { "buy", "after" }, log);
        Assert.Contains(captured.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void A_blocking_widget_on_top_takes_the_press()
    {
        // Added after the button, the veil lies above it and covers the canvas. It is no part of
        // the button, so the press it catches does not reach the button beneath.
        var veil = UiTestKit.ImageAt("veil", canvas.Transform, Vector2.Zero, new Vector2(1080, 1920));
        UiTestKit.Click(at);
        Assert.Empty(log);
        veil.RaycastTarget = false;
        UiTestKit.Click(at);
        Assert.Equal(new[] { "buy" }, log);
    }

    [Fact]
    public void A_press_on_a_widget_inside_the_button_counts_for_the_button()
    {
        // The icon spans 130 to 70 units left of the button's middle, inside its width of 300. It
        // catches the pointer itself, and the press is passed up to the button that contains it.
        var icon = UiTestKit.ImageAt("icon", button.Transform, new Vector2(-100, 0), new Vector2(60, 60));
        UiTestKit.Click(UiTestKit.ScreenOf(icon));
        Assert.Equal(new[] { "buy" }, log);
    }

    [Fact]
    public void A_button_without_a_pointer_catching_graphic_cannot_be_clicked()
    {
        // The button is hit through its image. With that switched off, nothing at this point
        // catches the pointer.
        button.GetComponent<Image>()!.RaycastTarget = false;
        UiTestKit.Click(at);
        Assert.Empty(log);
    }

    [Fact]
    public void Held_button_squashes_and_darkens_while_the_pointer_stays_on_it()
    {
        Assert.Equal(1f, button.VisualScale);
        UiTestKit.Press(at);
        // The look moves towards the pressed state over time, and 0.2 s is enough for it to
        // arrive.
        Engine.Current.Step(0.2f);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedScale, button.VisualScale, 3);
        Assert.Equal(button.PressedTint, button.VisualTint);
        // Sliding off relaxes the look; the press is still held.
        Engine.Current.Input.PointerPosition = new Vector2(5, 5);
        Engine.Current.Step(0.2f);
        Assert.False(button.IsPressed);
        Assert.Equal(1f, button.VisualScale);
        // The transform itself is never touched.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void Copies_of_a_template_button_have_their_own_actions()
    {
        var template = GameObject.CreateTemplate("template");
        var tb = GameObject.CreateUI("b", template.Transform);
        tb.AddComponent<Image>();
        tb.AddComponent<Button>();
        var copy = EngineObject.Instantiate(tb, canvas.Transform);
        var copied = copy.GetComponent<Button>()!;
        copied.OnClick.AddListener(() => log.Add("copy"));
        // A listener added to the copy must not appear on the template, or later copies could
        // share it.
        Assert.Equal(0, tb.GetComponent<Button>()!.OnClick.ListenerCount);
        // The reference has to point to the image of the copy; otherwise pressing the copy would
        // tint the template.
        Assert.Same(copy.GetComponent<Image>(), copied.TargetGraphic);
        // Moved away from the constructor's button at y = -600, so that the click can reach the
        // copy alone.
        copy.RectTransform!.AnchoredPosition = new Vector2(0, 600);
        UiTestKit.Click(UiTestKit.ScreenOf(copied));
        Assert.Equal(new[] { "copy" }, log);
    }
}
