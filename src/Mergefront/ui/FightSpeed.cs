using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;

namespace Mergefront.UI;

/// <summary>
/// The fight's speed button: ×1, ×2, ×3, remembered in the settings. A faster fight runs more frames of game
/// time per picture, each of the usual length with its own fixed steps, so it plays exactly the frames of
/// a ×1 fight and ends the same way; only the pictures in between are skipped. The speed applies while the
/// fight lasts; the result and everything around it play at ×1.
/// </summary>
public class FightSpeed : Behaviour
{
    private static readonly string[] Captions = { "×1", "×2", "×3" };

    /// <summary>The button, shown only during a fight (this component's object stays active to follow the stage).</summary>
    public Button? button;

    public Text? caption;

    private int speed = SettingData.MIN_FIGHT_SPEED;

    public int Speed => speed;

    protected override void Start()
    {
        speed = SettingData.FightSpeed;
        ShowCaption();
        Apply();
    }

    /// <summary>×1 → ×2 → ×3 → ×1; stored at once, so the next fight starts at the chosen speed.</summary>
    public void Cycle()
    {
        AudioManager.PlayClick();
        speed = speed >= SettingData.MAX_FIGHT_SPEED ? SettingData.MIN_FIGHT_SPEED : speed + 1;
        SettingData.FightSpeed = speed;
        ShowCaption();
        Apply();
    }

    // Late, so the frame that decides the fight is the last one that runs fast.
    protected override void LateUpdate() => Apply();

    protected override void OnDestroy() => Time.FramesPerStep = 1;

    private void Apply()
    {
        bool fighting = GameManager.Required.Stage == GameStage.Fight;
        if (button is not null && button.GameObject.ActiveSelf != fighting) button.GameObject.SetActive(fighting);
        Time.FramesPerStep = fighting ? speed : 1;
    }

    private void ShowCaption()
    {
        if (caption is not null) caption.Content = Captions[speed - SettingData.MIN_FIGHT_SPEED];
    }
}
