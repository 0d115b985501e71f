using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;

namespace Mergefront.UI;

/// <summary>
/// Keys for a desktop player: Space starts the fight, 1 and 2 buy a melee and a ranged unit, M mutes and
/// unmutes. A key does exactly what a click on its button would do, and only when a click could reach that
/// button: not while a popup, the tutorial or a fight hides or covers it.
/// </summary>
public class Shortcuts : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) Press(UIManager.I?.startFightBtn);
        if (Input.GetKeyDown(KeyCode.Alpha1)) Press(MainButton(MonsterType.Melee));
        if (Input.GetKeyDown(KeyCode.Alpha2)) Press(MainButton(MonsterType.Ranged));
        if (Input.GetKeyDown(KeyCode.M)) ToggleMute();
    }

    private static Button? MainButton(MonsterType type) =>
        UIManager.I is { } ui && (int)type < ui.spawnGroupUIs.Length ? ui.spawnGroupUIs[(int)type]?.mainButton : null;

    /// <summary>Clicks the button if a click at its middle would land on it; true when it did.</summary>
    public static bool Press(Button? button)
    {
        if (button is null || !button.IsAlive || !button.GameObject.ActiveInHierarchy || !button.IsInteractable()) return false;
        if (button.GameObject.RectTransform is not { } rt) return false;
        var events = Engine.Current.GetSystem<UiEventSystem>();
        if (events.ButtonAt(UiGeometry.ScreenRect(rt).Center) != button) return false;
        button.OnClick.Invoke();
        return true;
    }

    /// <summary>Everything off when anything plays; everything on when all was off. Stored like the switches.</summary>
    public static void ToggleMute()
    {
        bool on = !(SettingData.SoundEnable || SettingData.MusicEnable);
        SettingData.SoundEnable = on;
        SettingData.MusicEnable = on;
        AudioManager.SetSound(on);
        AudioManager.SetMusic(on);
        SettingPopup.I?.ShowSwitches();
        UIManager.I?.ShowToastText(on ? SOUND_ON : SOUND_OFF);
    }

    public const string SOUND_ON = "SOUND ON";
    public const string SOUND_OFF = "SOUND OFF";
}
