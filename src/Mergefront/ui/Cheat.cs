using Mergefront.Platform;
using Mergefront.Progress;
using Quorvel;

namespace Mergefront.UI;

/// <summary>
/// The testers' panel. It opens only when switched on (<see cref="SwitchedOn"/>, the desktop's --cheats); then
/// the back key (Escape) opens it when no other popup is open (<see cref="BackKey"/>).
/// </summary>
public class CheatPopup : Behaviour, IBackTarget
{
    /// <summary>Whether testers may open the panel; off unless the program was started with it.</summary>
    [RunState]
    public static bool SwitchedOn { get; set; }

    static CheatPopup() => StateRegistry.Run(typeof(CheatPopup), () => SwitchedOn = false);

    public GameObject? cheatPopup;
    public GameObject? gameUI;
    public Text? levelText;
    public bool needReload;

    protected override void Start()
    {
        cheatPopup?.SetActive(false);
        ShowLevel(UserData.Cache.level);
    }

    public GameObject? BackRoot => cheatPopup;

    public void OnBack() => Done();

    /// <summary>Opens the panel (when switched on) with the level as it is stored now.</summary>
    public void Open()
    {
        if (!SwitchedOn || cheatPopup is null || cheatPopup.ActiveSelf) return;
        cheatPopup.SetActive(true);
        needReload = false;
        ShowLevel(UserData.Cache.level);
    }

    public void Add1BCoin()
    {
        var data = UserData.Load();
        data.coin += 1_000_000_000;
        data.Save();
        UIManager.Required.SetCoinAndButton();
    }

    public void IncLevel() => ChangeLevel(+1);

    public void DecLevel() => ChangeLevel(-1);

    private void ChangeLevel(int delta)
    {
        var data = UserData.Load();
        // The level flow cannot play a level below the first, so the panel never stores one.
        data.level = Math.Max(0, data.level + delta);
        data.Save();
        ShowLevel(data.level);
        needReload = true;
    }

    public void ShowHideUI() => gameUI?.SetActive(!(gameUI?.ActiveInHierarchy ?? true));

    public void ShowBattyReward() => BattyReward.Required.ShowBattyGO();

    public void Done()
    {
        if (needReload) SceneManager.LoadScene(SceneManager.ActiveScene.Name);
        else cheatPopup?.SetActive(false);
    }

    private void ShowLevel(int level)
    {
        if (levelText is not null) levelText.Content = (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
