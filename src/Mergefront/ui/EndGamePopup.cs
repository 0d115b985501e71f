using System.Collections;
using System.Globalization;
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.Progress;
using Mergefront.Services;
using Quorvel;

namespace Mergefront.UI;

/// <summary>
/// The popup at the end of a level, won or lost: the strongest unit, the counted-up level reward and the
/// multiplier video, chosen by a marker that swings over five bands. While it is open the next level (or
/// the retry) is already set up behind it.
/// </summary>
public partial class EndGamePopup : Behaviour, IBackTarget
{
    public GameObject? BackRoot => GameObject;

    /// <summary>The back key leaves the way the popup offers: the refusal once it has grown in, or collecting after a video.</summary>
    public void OnBack()
    {
        if (group2 is { ActiveInHierarchy: true })
        {
            AudioManager.PlayClick();
            Hide();
        }
        else if (noThankButton is { } no && no.GameObject.ActiveInHierarchy && no.IsInteractable())
        {
            OnNoThanksClick();
        }
    }

    public const float ANIM_TIME = 0.3f;

    /// <summary>Canvas units the marker swings over, from −250 to +250.</summary>
    public const float MARKER_RANGE = 500f;

    /// <summary>Marker speed in canvas units per second of game time.</summary>
    public const float MARKER_SPEED = 250f;

    public Transform? main;
    public Image? bgHero;
    public RawImage? heroIcon;
    public Transform? winBanner;
    public Transform? loseBanner;
    public Image? bg;
    public Sprite? winBg;
    public Sprite? loseBg;
    public Text? rewardNumber;
    public Text? videoRewardNumber;
    public Transform? spinArrow;
    public Button? noThankButton;
    public GameObject? group1;
    public GameObject? group2;
    public Text? group2RewardNumber;
    public int[] arrXReward = { 5, 8, 10, 7, 5 };
    public bool isWin;
    public long reward;
    public long xReward;
    public bool showVideoClicked;
    public int z2;
    public int z2Old;

    // The next board is due once per showing; closing the popup early must not lose it.
    private bool levelChangePending;

    public void Show(bool isWin)
    {
        this.isWin = isWin;
        showVideoClicked = false;
        if (bgHero is not null) bgHero.Color = isWin ? new Color(0, 0, 0, 0) : new Color(0.6f, 0, 0, 0);
        if (bg is not null) bg.Sprite = isWin ? winBg : loseBg;
        GameObject.SetActive(true);
        // Over whatever else is open (cards, settings): the result is what the player has to see now.
        UIManager.Required.BringToFront(GameObject);
        if (rewardNumber is not null) rewardNumber.Content = "+0";
        noThankButton?.GameObject.SetActive(false);
        reward = UserData.Cache.GetReward(isWin);
        if (videoRewardNumber is not null) videoRewardNumber.Content = reward.ToString(CultureInfo.InvariantCulture);
        winBanner?.GameObject.SetActive(isWin);
        loseBanner?.GameObject.SetActive(!isWin);
        group1?.SetActive(true);
        group2?.SetActive(false);
        levelChangePending = true;
        StartRoutine(ShowRoutine());
    }

    private IEnumerator ShowRoutine()
    {
        if (StrongestUnit() is { } unit) ShowPreview(unit.type, unit.level, isWin ? HeroActionType.Victory : HeroActionType.Idle);

        if (main is not null) main.LocalScale = Vector3.Zero;
        if (heroIcon is not null) heroIcon.Transform.LocalScale = Vector3.Zero;
        if (bgHero is { } backdrop)
        {
            Tweens.To(() => backdrop.Color.a, backdrop.SetAlpha, 0.5f, 0.9f).SetTarget(backdrop);
        }

        if (heroIcon is not null)
        {
            yield return heroIcon.Transform.TweenScale(1f, ANIM_TIME).SetEase(Ease.OutQuad).WaitForCompletion();
        }
        yield return new WaitForSecondsRealtime(1f);
        if (main is not null) yield return main.TweenScale(1f, 0.3f).SetEase(Ease.OutQuad).WaitForCompletion();
        yield return null;

        long counted = 0;
        var text = rewardNumber;
        Tweens.To(() => counted, v =>
        {
            counted = v;
            if (text is not null) text.Content = "+" + Utils.NumberToKMB(v);
        }, reward, 1.5f).SetTarget(text);
        yield return null;

        OnShowAnimComplete();
        yield return new WaitForSecondsRealtime(2f);

        if (noThankButton is not null)
        {
            noThankButton.GameObject.SetActive(true);
            noThankButton.Transform.LocalScale = Vector3.Zero;
            noThankButton.Transform.TweenScale(1f, 0.3f);
        }
    }

    /// <summary>The unit to present: highest level first, then the kind this level favours, then record order.</summary>
    private static MonsterIngameData? StrongestUnit()
    {
        int levelNumber = GameManager.Required.Level;
        var prioritized = levelNumber % 2 == 0 ? MonsterType.Melee : MonsterType.Ranged;
        return UserData.Cache.units
            .OrderByDescending(u => u.level)
            .ThenBy(u => u.type == prioritized ? 0 : 1)
            .FirstOrDefault();
    }

    private void OnShowAnimComplete()
    {
        UIManager.Required.bot?.SetActive(true);
        this.Delay(0.3f, ChangeLevel);
    }

    /// <summary>The next level after a win, the same one again after a loss, set up behind the popup.</summary>
    private void ChangeLevel()
    {
        if (!levelChangePending) return;
        levelChangePending = false;
        var game = GameManager.Required;
        if (isWin) game.NextLevel();
        else game.InitLevel(false);
    }

    protected override void Update()
    {
        if (showVideoClicked) return;
        double p = MarkerPosition(Time.GameTimeAsDouble);
        if (spinArrow is not null)
        {
            var local = spinArrow.LocalPosition;
            spinArrow.LocalPosition = new Vector3((float)(p - MARKER_RANGE / 2), local.Y, local.Z);
        }
        z2 = Band(p, arrXReward.Length);
        if (z2 == z2Old) return;
        z2Old = z2;
        xReward = reward * arrXReward[z2 % arrXReward.Length];
        if (videoRewardNumber is not null) videoRewardNumber.Content = Utils.NumberToKMB(xReward);
    }

    /// <summary>The marker's place 0..500 at a game time: out and back in 4 seconds.</summary>
    public static double MarkerPosition(double gameTime)
    {
        double s = MARKER_SPEED * gameTime;
        double period = 2 * MARKER_RANGE;
        double r = Math.Clamp(s - period * Math.Floor(s / period), 0, period);
        return MARKER_RANGE - Math.Abs(r - MARKER_RANGE);
    }

    /// <summary>The band under marker place <paramref name="p"/>; the right end (500) gives <paramref name="bands"/>, which counts as band 0.</summary>
    public static int Band(double p, int bands) => (int)Math.Floor(p * bands / MARKER_RANGE);

    public void OnShowVideoClick()
    {
        if (showVideoClicked) return;
        // Freezes the marker and the multiplier for the rest of this showing, video or not.
        showVideoClicked = true;
        if (!AdRequests.ShowRewardedAd(OnRewardVideoCompleted))
        {
            UIManager.Required.ShowToastText("REWARD VIDEO NOT AVAILABLE");
            return;
        }
        AdRequests.WhenVideoClosed(earned =>
        {
            // Closed before the end: no reward, and the offer stands again, marker swinging.
            if (earned || !IsAlive || !GameObject.ActiveInHierarchy || group2 is { ActiveSelf: true }) return;
            showVideoClicked = false;
            UIManager.Required.ShowToastText(VIDEO_CLOSED_EARLY);
        });
    }

    /// <summary>The toast when a video was closed before it paid.</summary>
    public const string VIDEO_CLOSED_EARLY = "VIDEO CLOSED EARLY: NO REWARD";

    private void OnRewardVideoCompleted()
    {
        EngineLog.Info("Reward Video Completed");
        var data = UserData.Load();
        // The level reward itself was paid when the level ended.
        data.coin += xReward - reward;
        data.Save();
        if (group2RewardNumber is not null) group2RewardNumber.Content = Utils.NumberToKMB(xReward);
        group1?.SetActive(false);
        group2?.SetActive(true);
        FirebaseManager.LogEvent("ads_completed",
            new AnalyticsParameter("level", GameManager.Required.Level),
            new AnalyticsParameter("why", "EndGameXCoin"));
    }

    public void OnNoThanksClick()
    {
        AudioManager.PlayClick();
        AdRequests.ShowInterstitial();
        var data = UserData.Cache;
        UIManager.Required.TweenCoin(data.coin - reward, data.coin);
        Hide();
    }

    public void Hide()
    {
        GameObject.SetActive(false);
        ShowPreview(MonsterType.Melee, 1, HeroActionType.Idle);
        if (levelChangePending)
        {
            // Closed before the board behind was set up: do it now, or the player would be left on a finished level.
            UIManager.Required.bot?.SetActive(true);
            ChangeLevel();
        }
        int levelNumber = GameManager.Required.Level;
        if (!isWin || levelNumber % 3 == 0) BattyReward.Required.ShowBattyGO();
        var hud = UIManager.Required;
        hud.SetCoinAndButton();
        var data = UserData.Cache;
        hud.TweenCoin(data.coin - reward, data.coin);
    }
}
