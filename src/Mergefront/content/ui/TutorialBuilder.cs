using Mergefront.Platform;
using Mergefront.UI;
using static Mergefront.Content.UI.HudKit;

namespace Mergefront.Content.UI;

/// <summary>The tutorial's pointing hand and drag hint, and the toast. None of them catches the pointer.</summary>
internal static class TutorialBuilder
{
    /// <summary>
    /// How far the toast's layer sits above the canvas centre: the toast starts at −900 and floats to −700
    /// inside it, which puts it just above the shop and over the player's half.
    /// </summary>
    public const float TOAST_LAYER_Y = 430f;

    public static void BuildHand(Transform canvas, UIManager ui)
    {
        // The root is what the tutorial moves onto a button; the picture hangs below it, fingertip on the root.
        var root = Rect(canvas, "ClickHand", Vector2.Zero, Vector2.Zero);
        var hand = Picture(root, "Hand", GameIcons.Get(UiIcon.PointingHand), new Vector2(128f, 6f), new Vector2(190f, 190f));
        // Tilted so the finger points at the button from its lower right, clear of the price.
        hand.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        var bob = hand.GameObject.AddComponent<Bob>();
        bob.offset = new Vector2(18f, -30f);
        bob.period = 0.8f;
        root.GameObject.SetActive(false);
        ui.clickHandTutorial = root.GameObject;
    }

    public static void BuildDragHint(Transform canvas, Canvas root, UIManager ui)
    {
        var layer = Fill(canvas, "DragHint");
        var hint = layer.GameObject.AddComponent<DragHint>();
        hint.canvas = root;
        var arrow = Picture(layer, "Arrow", HudArt.CurvedArrow, Vector2.Zero, new Vector2(320f, 140f));
        arrow.PreserveAspect = false;
        hint.arrow = arrow.RectTransform;
        var caption = Rect(layer, "Caption", Vector2.Zero, new Vector2(560f, 110f));
        Panel(caption, HudStyle.Pill, blocks: false);
        Label(caption, "CaptionText", "Drag to merge", 62f, Color.White, new Vector2(0f, 2f), new Vector2(520f, 100f));
        hint.caption = caption;
        var handRoot = Rect(layer, "Hand", Vector2.Zero, Vector2.Zero);
        Picture(handRoot, "HandPicture", GameIcons.Get(UiIcon.PointingHand), new Vector2(26f, -88f), new Vector2(180f, 180f));
        hint.hand = handRoot;
        layer.GameObject.SetActive(false);
        ui.dragTutorial = layer.GameObject;
    }

    public static void BuildToast(Transform canvas, UIManager ui)
    {
        var layer = Rect(canvas, "ToastLayer", new Vector2(0f, TOAST_LAYER_Y), new Vector2(1080f, 1920f));
        var backdrop = Rect(layer, "ToastBackdrop", new Vector2(0f, -900f), new Vector2(900f, 116f));
        var image = Panel(backdrop, HudStyle.Pill with { BorderColor = new Color(1f, 1f, 1f, 0.5f) }, blocks: false);
        image.SetAlpha(0f);
        var toast = Label(layer, "Toast", "", 54f, Color.White, new Vector2(0f, -900f), new Vector2(860f, 100f));
        backdrop.GameObject.AddComponent<ToastBackdrop>().source = toast;
        toast.GameObject.SetActive(false);
        ui.toastText = toast;
    }
}
