using Mergefront.Platform;
using Mergefront.UI;

namespace Mergefront.Content.UI;

/// <summary>The settings popup: a dim backdrop and a panel of three switches that slides in from above.</summary>
public static class SettingsBuilder
{
    private static readonly Vector2 PanelSize = new(820f, 1400f);

    /// <summary>
    /// Builds the popup under <paramref name="canvas"/>, hidden. The switches lie inside the hidden popup,
    /// so they show their stored states when the popup is first opened.
    /// </summary>
    public static SettingPopup BuildSettingPopup(Transform canvas)
    {
        var (root, popup, frame) = PopupKit.PopupShell(canvas, "SettingPopup", PanelSize);
        var settings = root.AddComponent<SettingPopup>();
        settings.popup = popup;
        settings.toggleGroup = frame;
        PopupKit.Panel(frame, PopupKit.PanelStyle);
        PopupKit.Title(frame, "SETTINGS", 600f);

        settings.vibrationToggle = Row(frame, "Vibration", "VIBRATION", SettingIcon.Vibration, 490f);
        settings.soundToggle = Row(frame, "Sound", "SOUND", SettingIcon.Sound, 300f);
        settings.musicToggle = Row(frame, "Music", "MUSIC", SettingIcon.Music, 110f);
        settings.forecastToggle = Row(frame, "Forecast", "FORECAST", SettingIcon.Forecast, -80f);
        settings.pauseToggle = Row(frame, "Pause", "PAUSE IN BACKGROUND", SettingIcon.Pause, -270f);
        LanguageRow(frame, settings, -460f);

        PopupKit.Label(frame, "Version", "MERGEFRONT " + Application.Version, 34f, new Vector2(0f, -610f), new Vector2(700f, 50f),
            new Color(0.78f, 0.84f, 1f, 0.9f), outline: 3f);
        PopupKit.CloseButton(frame, new Vector2(-30f, -30f), new Vector2(1f, 1f), settings.HidePopup);
        return settings;
    }

    /// <summary>The language row: its button names the language shown and switches to the other one.</summary>
    private static void LanguageRow(RectTransform panel, SettingPopup settings, float y)
    {
        var row = PopupKit.Rect(panel, "LanguageRow", new Vector2(0f, y), new Vector2(720f, 180f));
        PopupKit.Panel(row, PopupKit.InsetStyle with
        {
            Top = Color.FromHex("#2A3C73"), Bottom = Color.FromHex("#1D2A56"), BorderColor = Color.FromHex("#0B1230"),
        }, blocks: false);
        PopupKit.Label(row, "LanguageCaption", "LANGUAGE", 52f, new Vector2(-120f, 2f), new Vector2(420f, 80f), align: TextAnchor.MiddleLeft);
        var button = PopupKit.Button(row, "LanguageButton", new Vector2(215f, 0f), new Vector2(260f, 120f), PopupKit.BlueButton,
            settings.SwitchLanguage, Lang.Name(Lang.Current), 52f);
        settings.languageText = button.GetComponentInChildren<Text>();
    }

    private static SwapImageToggle Row(RectTransform panel, string name, string caption, SettingIcon icon, float y)
    {
        var row = PopupKit.Rect(panel, name + "Row", new Vector2(0f, y), new Vector2(720f, 180f));
        PopupKit.Panel(row, PopupKit.InsetStyle with
        {
            Top = Color.FromHex("#2A3C73"), Bottom = Color.FromHex("#1D2A56"), BorderColor = Color.FromHex("#0B1230"),
        }, blocks: false);
        PopupKit.Picture(row, name + "Icon", PopupArt.SettingPicture(icon), new Vector2(-285f, 0f), new Vector2(112f, 112f));
        PopupKit.Label(row, name + "Caption", caption, 52f, new Vector2(-58f, 2f), new Vector2(310f, 80f), align: TextAnchor.MiddleLeft);

        var sw = PopupKit.Rect(row, name + "Toggle", new Vector2(232f, 0f), new Vector2(230f, 102f));
        var img = sw.GameObject.AddComponent<Image>();
        var button = sw.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        var toggle = sw.GameObject.AddComponent<SwapImageToggle>();
        toggle.onImage = PopupArt.Switch(icon, true);
        toggle.offImage = PopupArt.Switch(icon, false);
        // Shown at once in the right state when the popup first opens; this is only the picture before that.
        img.Sprite = toggle.onImage;
        return toggle;
    }
}
