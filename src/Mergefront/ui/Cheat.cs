using Mergefront.Platform;
using Mergefront.Progress;

namespace Mergefront.UI;

/// <summary>The testers' panel, held open by the back key (Escape).</summary>
public class CheatPopup : Behaviour
{
    public GameObject? cheatPopup;
    public GameObject? gameUI;
    public Text? levelText;
    public bool needReload;

    protected override void Start()
    {
        cheatPopup?.SetActive(false);
        ShowLevel(UserData.Cache.level);
    }

    protected override void Update()
    {
        if (Input.GetKey(KeyCode.Escape) && cheatPopup is not null && !cheatPopup.ActiveSelf)
        {
            cheatPopup.SetActive(true);
            needReload = false;
        }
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
