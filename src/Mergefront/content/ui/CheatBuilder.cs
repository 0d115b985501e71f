using Mergefront.Platform;
using Mergefront.UI;

namespace Mergefront.Content.UI;

/// <summary>The testers' panel, opened by holding the back key (Escape).</summary>
public static class CheatBuilder
{
    /// <summary>The cheat canvas lies over every other interface.</summary>
    public const int SORTING_ORDER = 100;

    /// <summary>
    /// The panel on a canvas of its own, above the rest of the interface, so that switching
    /// <paramref name="gameUI"/> (the HUD's canvas, say) off never takes the panel with it.
    /// </summary>
    public static CheatPopup BuildCheatCanvas(GameObject? gameUI)
    {
        var canvas = Canvas.Create("Cheat Canvas", SORTING_ORDER);
        canvas.GameObject.AddComponent<CanvasFit>().canvas = canvas;
        return BuildCheatPanel(canvas.Transform, gameUI);
    }

    /// <summary>
    /// Builds the hidden panel under <paramref name="canvas"/>. <paramref name="gameUI"/> is the interface
    /// root its "Show/Hide UI" switches; the panel must not lie inside it.
    /// </summary>
    public static CheatPopup BuildCheatPanel(Transform canvas, GameObject? gameUI)
    {
        var root = PopupKit.Stretch(canvas, "CheatPopup").GameObject;
        var cheat = root.AddComponent<CheatPopup>();
        cheat.gameUI = gameUI;
        var panel = PopupKit.Stretch(root.Transform, "CheatPanel").GameObject;
        cheat.cheatPopup = panel;
        PopupKit.Backdrop(panel.Transform, 0.55f);
        var frame = PopupKit.Rect(panel.Transform, "Frame", Vector2.Zero, new Vector2(760f, 1240f));
        frame.GameObject.AddComponent<FitToScreen>();
        PopupKit.Panel(frame, PopupKit.PanelStyle with { Top = Color.FromHex("#3A3F4E"), Bottom = Color.FromHex("#23262F") });
        PopupKit.Label(frame, "Heading", "CHEATS", 72f, new Vector2(0f, 530f), new Vector2(600f, 100f), Color.FromHex("#FFD45C"));

        PopupKit.Label(frame, "LevelCaption", "LEVEL", 56f, new Vector2(-130f, 400f), new Vector2(240f, 90f), align: TextAnchor.MiddleRight);
        cheat.levelText = PopupKit.Label(frame, "LevelText", "1", 72f, new Vector2(125f, 400f), new Vector2(220f, 100f),
            Color.FromHex("#7EE05A"), TextAnchor.MiddleLeft);

        var size = new Vector2(300f, 150f);
        PopupKit.Button(frame, "LevelDown", new Vector2(-165f, 230f), size, PopupKit.BlueButton, cheat.DecLevel, "LEVEL –", 52f);
        PopupKit.Button(frame, "LevelUp", new Vector2(165f, 230f), size, PopupKit.BlueButton, cheat.IncLevel, "LEVEL +", 52f);
        var wide = new Vector2(630f, 150f);
        PopupKit.Button(frame, "AddCoins", new Vector2(0f, 50f), wide, PopupKit.OrangeButton, cheat.Add1BCoin, "+1B COINS", 56f);
        PopupKit.Button(frame, "ShowHideUI", new Vector2(0f, -130f), wide, PopupKit.GreyButton, cheat.ShowHideUI, "SHOW / HIDE UI", 56f);
        PopupKit.Button(frame, "Batty", new Vector2(0f, -310f), wide, PopupKit.GreyButton, cheat.ShowBattyReward, "FLYING BONUS", 56f);
        PopupKit.Button(frame, "Done", new Vector2(0f, -500f), wide, PopupKit.GreenButton, cheat.Done, "DONE", 64f);
        panel.SetActive(false);
        return cheat;
    }
}
