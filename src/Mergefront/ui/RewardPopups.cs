/*
 * Offers bonus coins in three popups and pays them into the player's record. Each Show fills its
 * text from UserData.Cache and grows the popup in; the video button hands a callback to
 * PopupAnim.RequestVideo, and that callback pays through PopupAnim.Pay, then logs the completed
 * video. The number on show is therefore a preview, as Pay works the amount out again from a newly
 * loaded record. Only the offline reward can also be claimed without a video, and its Show must
 * run first because it stores the time the payment is reckoned from.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.Progress;
using Mergefront.Services;
using Quorvel;

namespace Mergefront.UI;

/// <summary>The shared grow-in of the small reward popups.</summary>
internal static class PopupAnim
{
    public static void GrowIn(GameObject? popup, float time)
    {
        if (popup is null) return;
        popup.SetActive(true);
        // Starting at half size on every call gives a reopened popup the same growth, whatever
        // scale it was left at.
        popup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        popup.Transform.TweenScale(Vector3.One, time).SetEase(Ease.OutQuad);
    }

    /// <summary>
    /// Loads the record anew, pays the amount it gives for that record, saves, then counts the coins up.
    /// Returns the amount paid.
    /// </summary>
    public static long Pay(Func<UserData, long> amountOf, Action<UserData>? alsoChange = null)
    {
        var data = UserData.Load();
        // The amount is taken before alsoChange runs, so a change to the fields it is reckoned
        // from cannot alter this payment.
        long amount = amountOf(data);
        data.coin += amount;
        alsoChange?.Invoke(data);
        data.Save();
        var hud = UIManager.Required;
        hud.SetCoinAndButton();
        // The count starts at the balance before the payment: with 100 coins and 50 paid,
        // data.coin is 150 and the display runs from 100 to 150. This holds only while alsoChange
        // leaves coin alone.
        hud.TweenCoin(data.coin - amount, data.coin);
        return amount;
    }

    /// <summary>Asks for a rewarded video; the toast tells the player when none is ready.</summary>
    public static void RequestVideo(Action onComplete)
    {
        if (!AdRequests.ShowRewardedAd(onComplete)) Toast("REWARD VIDEO NOT AVAILABLE");
    }

    public static void Toast(string text) => UIManager.Required.ShowToastText(text);

    public static int LevelNumber => GameManager.Required.Level;
}

/// <summary>Celebrates a unit level reached for the first time; a video pays five level rewards.</summary>
public class NewUnitPopup : Singleton<NewUnitPopup>, IBackTarget
{
    public GameObject? BackRoot => popup;

    public void OnBack() => Hide();

    public const float ANIM_TIME = 0.2f;

    public CardItem? card;
    public GameObject? popup;
    public Text? rewardNumber;
    public int level;

    /// <summary>The caption that tells the five rewards were collected.</summary>
    public const string COLLECTED = "COLLECTED";

    public virtual void Show(MonsterType type, int level)
    {
        this.level = level;
        // Melee level 1 gets no celebration, while ranged level 1 does; the level field is already
        // stored by then.
        if (type == MonsterType.Melee && level == 1) return;
        PopupAnim.GrowIn(popup, ANIM_TIME);
        card?.SetUI(level, int.MaxValue, type, false);
        Hero3DOnUI.Required.SetHero(type, level, true, HeroActionType.Idle);
        if (rewardNumber is not null) rewardNumber.Content = Utils.NumberToKMB(UserData.Cache.GetReward(true) * 5);
    }

    public void Hide() => popup?.SetActive(false);

    public void OnShowVideoClick() => PopupAnim.RequestVideo(OnRewardVideoCompleted);

    private void OnRewardVideoCompleted()
    {
        EngineLog.Info("Reward Video Completed");
        long paid = PopupAnim.Pay(d => 5 * d.GetReward(true));
        // The popup stays open after the payment, and its reward text now shows the sum really
        // paid.
        if (rewardNumber is not null) rewardNumber.Content = COLLECTED + " +" + Utils.NumberToKMB(paid);
        FirebaseManager.LogEvent("ads_completed",
            new AnalyticsParameter("level", PopupAnim.LevelNumber),
            new AnalyticsParameter("why", "NewUnitPopup"));
    }
}

/// <summary>Pays what the player earned while away: once plainly, or three times for a video.</summary>
public class OfflineReward : Singleton<OfflineReward>, IBackTarget
{
    public GameObject? BackRoot => popup;

    public void OnBack() => Hide();

    public const float ANIM_TIME = 0.2f;

    public Text? coin;
    public GameObject? popup;
    public DateTime checkTime;

    public virtual void Show(DateTime checkTime)
    {
        // Kept so that a later claim is reckoned to the same moment as the amount shown, however
        // long the popup stays open.
        this.checkTime = checkTime;
        PopupAnim.GrowIn(popup, ANIM_TIME);
        if (coin is not null) coin.Content = "+" + Utils.NumberToKMB(UserData.Cache.GetOfflineReward(checkTime));
    }

    public void Claim()
    {
        GetOfflineReward(false);
        Hide();
    }

    public void ShowVideo()
    {
        // The popup closes without waiting for the video; the callback needs only checkTime, which
        // outlives it.
        PopupAnim.RequestVideo(() => GetOfflineReward(true));
        Hide();
    }

    public void Hide() => popup?.SetActive(false);

    public void GetOfflineReward(bool x3)
    {
        // Coins and the new lastLogin go into one save, so the payment is not stored without
        // moving the start of the next absence. A reward of 200 pays 200 plainly and 600 with x3.
        long amount = PopupAnim.Pay(d => (x3 ? 3 : 1) * d.GetOfflineReward(checkTime), d => d.lastLogin = checkTime.Ticks);
        if (x3)
        {
            FirebaseManager.LogEvent("ads_completed",
                new AnalyticsParameter("level", PopupAnim.LevelNumber),
                new AnalyticsParameter("coin", amount),
                new AnalyticsParameter("why", "GetOfflineReward"));
        }
    }
}

/// <summary>A bonus object that flies across the scene while a level is prepared; tapping it offers 12 level rewards.</summary>
public class BattyReward : Singleton<BattyReward>, IBackTarget
{
    public GameObject? BackRoot => popup;

    public void OnBack() => Hide();

    public const float ANIM_TIME = 0.2f;
    public const long RATIO = 12;

    public GameObject? battyGO;
    public GameObject? battyClickButton;
    public Text? coin;
    public GameObject? popup;
    [Optional] public Tween? battyGOTween; // the running flight

    public virtual void ShowBattyGO()
    {
        // A second flight would overwrite battyGOTween and leave the first one running with no
        // handle to stop it.
        if (battyGO is null || battyGO.ActiveInHierarchy) return;
        battyGO.SetActive(true);
        battyClickButton?.SetActive(true);
        var p = battyGO.Transform.Position;
        battyGO.Transform.Position = new Vector3(-5, p.Y, p.Z);
        // Ten units in ten seconds is one unit a second; Yoyo sends it back and forth between -5
        // and 5 until StopBattyGO kills the tween.
        battyGOTween = battyGO.Transform.TweenPositionX(5, 10f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
    }

    public virtual void StopBattyGO()
    {
        // UIManager.StartFight calls this at every fight, so having no running flight is a normal
        // case and changes nothing.
        if (battyGOTween is null || !battyGOTween.IsActive) return;
        battyGOTween.Kill();
        battyGO?.SetActive(false);
        battyClickButton?.SetActive(false);
    }

    public void Show()
    {
        PopupAnim.GrowIn(popup, ANIM_TIME);
        if (coin is not null) coin.Content = "+" + Utils.NumberToKMB(UserData.Cache.GetReward(true) * RATIO);
    }

    public void Hide() => popup?.SetActive(false);

    public void ShowVideo()
    {
        PopupAnim.RequestVideo(GetBattyReward);
        Hide();
    }

    private void GetBattyReward()
    {
        long amount = PopupAnim.Pay(d => d.GetReward(true) * RATIO);
        FirebaseManager.LogEvent("ads_completed",
            new AnalyticsParameter("level", PopupAnim.LevelNumber),
            new AnalyticsParameter("coin", amount),
            new AnalyticsParameter("why", "BattyReward"));
    }
}
