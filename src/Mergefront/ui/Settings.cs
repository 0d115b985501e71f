using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;
using Quorvel;

namespace Mergefront.UI;

/// <summary>An image button that shows one picture when on and another when off.</summary>
public class SwapImageToggle : Behaviour
{
    public bool isOn = true;
    public Sprite? onImage;
    public Sprite? offImage;
    public Action<bool>? onValueChanged;
    [Optional] public Button? button; // the one on its own object, found at creation

    protected override void Awake()
    {
        button = GetComponent<Button>();
        ShowState();
        button?.OnClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        isOn = !isOn;
        ShowState();
        onValueChanged?.Invoke(isOn);
    }

    /// <summary>Shows a state changed elsewhere (a key), without telling anyone.</summary>
    public void SetState(bool on)
    {
        isOn = on;
        ShowState();
    }

    private void ShowState()
    {
        var img = GetComponent<Image>();
        if (img is not null) img.Sprite = isOn ? onImage : offImage;
    }
}

/// <summary>Brings a tab to a fixed place among its siblings.</summary>
public class TabController : Behaviour
{
    public int tabCount;

    public void SetTabFront(GameObject tabObject) => tabObject.Transform.SetSiblingIndex(tabCount);
}

/// <summary>Music, sound and vibration switches on a panel that slides in from above.</summary>
public class SettingPopup : Singleton<SettingPopup>, IBackTarget
{
    public GameObject? BackRoot => popup;

    public void OnBack() => HidePopup();

    public const float ANIM_TIME = 0.4f;

    public GameObject? popup;
    public Transform? toggleGroup;
    public SwapImageToggle? vibrationToggle;
    public SwapImageToggle? soundToggle;
    public SwapImageToggle? musicToggle;
    public SwapImageToggle? forecastToggle;

    /// <summary>Whether the desktop game pauses while its window is in the background.</summary>
    [Optional] public SwapImageToggle? pauseToggle;

    /// <summary>The language button's caption: the name of the language shown.</summary>
    [Optional] public Text? languageText;

    /// <summary>Shows the other language; every text of ours follows at once, and the choice is kept.</summary>
    public void SwitchLanguage()
    {
        AudioManager.PlayClick();
        Lang.Current = Lang.Current == GameLanguage.English ? GameLanguage.Chinese : GameLanguage.English;
        if (languageText is not null) languageText.Content = Lang.Name(Lang.Current);
    }
    public Vector3 tgLocalPos;
    // Handles of running slides, set while one plays.
    [Optional] public Tween? showTween;
    [Optional] public Tween? hideTween;

    protected override void Start()
    {
        if (toggleGroup is not null) tgLocalPos = toggleGroup.LocalPosition;
        Bind(vibrationToggle, SettingData.VibrationEnable, v => SettingData.VibrationEnable = v);
        Bind(soundToggle, SettingData.SoundEnable, v =>
        {
            SettingData.SoundEnable = v;
            AudioManager.SetSound(v);
        });
        Bind(forecastToggle, SettingData.ForecastEnable, v =>
        {
            // The forecast belongs to the top bar; a settings popup without it still keeps the choice.
            if (BattleForecast.I is { } forecast) forecast.SetEnabled(v);
            else SettingData.ForecastEnable = v;
        });
        Bind(pauseToggle, SettingData.PauseWhenUnfocused, v => SettingData.PauseWhenUnfocused = v);
        Bind(musicToggle, SettingData.MusicEnable, v =>
        {
            SettingData.MusicEnable = v;
            AudioManager.SetMusic(v);
        });
    }

    /// <summary>A switch shows its stored value; a press clicks, then applies the new one.</summary>
    private static void Bind(SwapImageToggle? toggle, bool isOn, Action<bool> apply)
    {
        if (toggle is null) return;
        toggle.isOn = isOn;
        toggle.onValueChanged = v =>
        {
            AudioManager.PlayClick();
            apply(v);
        };
    }

    /// <summary>Brings the sound and music switches in line with the stored settings.</summary>
    public void ShowSwitches()
    {
        soundToggle?.SetState(SettingData.SoundEnable);
        musicToggle?.SetState(SettingData.MusicEnable);
    }

    public void ShowPopup()
    {
        AudioManager.PlayClick();
        if (showTween is not null && showTween.IsActive) return;
        popup?.SetActive(true);
        if (toggleGroup is null) return;
        toggleGroup.LocalPosition = tgLocalPos + new Vector3(0, 500, 0);
        showTween = toggleGroup.TweenLocalPositionY(tgLocalPos.Y, ANIM_TIME).SetEase(Ease.OutQuad);
    }

    public void HidePopup()
    {
        AudioManager.PlayClick();
        if (hideTween is not null && hideTween.IsActive) return;
        if (toggleGroup is null)
        {
            popup?.SetActive(false);
            return;
        }
        hideTween = toggleGroup.TweenLocalPositionY(tgLocalPos.Y + 500, ANIM_TIME).SetEase(Ease.InQuad)
            .OnComplete(() => popup?.SetActive(false));
    }
}
