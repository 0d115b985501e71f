using System.Collections;
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;

namespace Mergefront.UI;

// The first-time tutorial, the camera between the preparation and the fight view, the fight button, the
// hand-over to the end-of-level popup and the in-game reward video.
public partial class UIManager
{
    private Routine? tutorialRoutine;

    /// <summary>Called at the end of every level set-up; level 1 (also on a retry) walks the player through.</summary>
    public virtual void CheckAndShowTutorial()
    {
        if (GameManager.Required.Level > 1) return;
        // A retry of level 1 starts the walk-through afresh rather than running two at once.
        StopRoutine(tutorialRoutine);
        tutorialRoutine = StartRoutine(Tutorial());
    }

    private IEnumerator Tutorial()
    {
        var melee = MainButton(MonsterType.Melee);
        var ranged = MainButton(MonsterType.Ranged);

        topUI?.SetActive(false);
        Grabber.lockMove = true;
        melee?.SetActive(true);
        ranged?.SetActive(false);
        startFightBtn?.GameObject.SetActive(false);
        PointHandAt(melee);
        yield return new WaitWhile(() => UnitsAreLevelZero(1));

        melee?.SetActive(false);
        ranged?.SetActive(true);
        PointHandAt(ranged);
        yield return new WaitWhile(() => UnitsAreLevelZero(2));

        ranged?.SetActive(false);
        clickHandTutorial?.SetActive(false);
        dragTutorial?.SetActive(true);
        Grabber.lockMove = false;
        yield return new WaitWhile(() => UnitsAreLevelZero(3));

        dragTutorial?.SetActive(false);
        startFightBtn?.GameObject.SetActive(true);
        PointHandAt(startFightBtn?.GameObject);
        yield return new WaitUntil(() => GameManager.Required.Stage == GameStage.Fight);

        clickHandTutorial?.SetActive(false);
        ranged?.SetActive(true);
        melee?.SetActive(true);
        topUI?.SetActive(true);
        tutorialRoutine = null;
    }

    private GameObject? MainButton(MonsterType type) =>
        (int)type < spawnGroupUIs.Length ? spawnGroupUIs[(int)type]?.mainButton?.GameObject : null;

    /// <summary>The child of a button where the tutorial's hand points instead of the button's centre.</summary>
    public const string HandSpotName = "HandSpot";

    private void PointHandAt(GameObject? target)
    {
        if (clickHandTutorial is null) return;
        clickHandTutorial.SetActive(true);
        if (target is null) return;
        var spot = target.Transform.Find(HandSpotName) ?? target.Transform;
        clickHandTutorial.Transform.Position = spot.Position;
    }

    /// <summary>The record holds exactly <paramref name="count"/> units, all of level 0.</summary>
    private static bool UnitsAreLevelZero(int count)
    {
        var units = UserData.Cache.units;
        return units.Count == count && units.All(u => u.level == 0);
    }

    /// <summary>Moves the main camera to the fight view or back to the pose it had when the HUD started.</summary>
    public void MoveCamera(bool fight)
    {
        if (Camera.Main is not { } cam) return;
        var position = fight ? camStartPos + camOffsetPos : camStartPos;
        var rotation = fight ? camStartRot + camOffsetRot : camStartRot;
        cam.Transform.TweenPosition(position, 1f);
        cam.Transform.TweenRotation(rotation, 1f);
    }

    public void SetBotUI(bool active) => bot?.SetActive(active);

    public void StartFight()
    {
        AudioManager.PlayClick();
        bot?.SetActive(false);
        GameManager.Required.StartFight();
        MoveCamera(true);
        BattyReward.Required.StopBattyGO();
    }

    public virtual void ShowEndgamePopup(bool isWin)
    {
        endGamePopup?.Show(isWin);
        MoveCamera(false);
    }

    public void ShowInGameRewardVideo()
    {
        AudioManager.PlayClick();
        if (!AdRequests.ShowRewardedAd(OnRewardVideoCompleted)) ShowToastText("REWARD VIDEO NOT AVAILABLE");
    }

    private void OnRewardVideoCompleted()
    {
        var data = UserData.Load();
        long amount = Math.Max(data.CalCost(MonsterType.Melee), data.CalCost(MonsterType.Ranged));
        data.coin += amount;
        data.Save();
        SetCoinAndButton();
        TweenCoin(data.coin - amount, data.coin);
        LogAdsCompleted("InGameButton");
    }
}
