using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;
using Quorvel;

namespace Mergefront.UI;

/// <summary>
/// The heads-up display and unit shop: coins, level caption, the two shop groups, the toast and the coin
/// counter that every reward uses. The tutorial, the camera moves and the fight start live beside it.
/// Widget references come from the scene; a missing one is skipped, so the HUD also runs half-built.
/// </summary>
public partial class UIManager : Singleton<UIManager>
{
    public const float TOAST_TEXT_ANIM = 0.3f;
    public const int AUTO_BUY_MIN_LEVEL = 4;

    public Text? levelText;
    public Text? coinText;
    public Transform? coinContainer;
    public GameObject? bot;
    public EndGamePopup? endGamePopup;
    public Text? toastText;
    public Text? inGameRewardText;
    public Vector3 camStartPos;
    public Vector3 camStartRot;
    public Vector3 camOffsetPos;
    public Vector3 camOffsetRot;
    public GameObject? topUI;
    public Button? startFightBtn;
    public GameObject? dragTutorial;
    public GameObject? clickHandTutorial;

    /// <summary>Indexed by <see cref="MonsterType"/>: 0 melee, 1 ranged.</summary>
    public SpawnGroupUI[] spawnGroupUIs = Array.Empty<SpawnGroupUI>();

    public Tween?[] arrTweenCoin = new Tween?[3];
    [Optional] public Sequence? toastTextTween; // the running toast

    protected override void Start()
    {
        if (Camera.Main is { } cam)
        {
            camStartPos = cam.Transform.Position;
            camStartRot = cam.Transform.EulerAngles;
        }
        SetCoinAndButton();
        Lang.Changed += OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        Lang.Changed -= OnLanguageChanged;
        base.OnDestroy();
    }

    /// <summary>The shop's words and the level caption in the new language.</summary>
    private void OnLanguageChanged()
    {
        SetCoinAndButton();
        if (levelText?.Content is not { } caption) return;
        foreach (var prefix in new[] { "关卡 ", "Level " })
        {
            if (caption.StartsWith(prefix, StringComparison.Ordinal)) SetLevelText(Lang.LevelCaption(caption[prefix.Length..]));
        }
    }

    public virtual void SetLevelText(string text)
    {
        if (levelText is not null) levelText.Content = text;
    }

    /// <summary>Refreshes the coin counter, both shop groups and the in-game reward amount from the cached record.</summary>
    public virtual void SetCoinAndButton()
    {
        var data = UserData.Cache;
        if (coinText is not null) coinText.Content = Utils.NumberToKMB(data.coin);
        SetSpawnButtonUI(MonsterType.Melee);
        SetSpawnButtonUI(MonsterType.Ranged);
        long inGame = Math.Max(data.CalCost(MonsterType.Melee), data.CalCost(MonsterType.Ranged));
        if (inGameRewardText is not null) inGameRewardText.Content = "+" + Utils.NumberToKMB(inGame);
    }

    /// <summary>Counts the coin counter from <paramref name="from"/> to <paramref name="to"/> with the reward sound and a pulse.</summary>
    public void TweenCoin(long from, long to)
    {
        if (AdRequests.VideoOnScreen)
        {
            // The ad covers the counter: show the amount before the gain and count up once it has closed.
            if (coinText is not null) coinText.Content = Utils.NumberToKMB(Math.Max(from, 10));
            AdRequests.WhenVideoClosed(_ =>
            {
                if (IsAlive) TweenCoin(from, to);
            });
            return;
        }
        from = Math.Max(from, 10);
        AudioManager.PlaySound(AudioManager.Required.reward);
        for (int i = 0; i < arrTweenCoin.Length; i++)
        {
            // Stopped where they stand: the new count-up and pulse carry on from there.
            if (arrTweenCoin[i] is { IsActive: true } running) running.Kill();
            arrTweenCoin[i] = null;
        }
        long shown = from;
        var text = coinText;
        arrTweenCoin[0] = Tweens.To(() => shown, v =>
        {
            shown = v;
            if (text is not null) text.Content = Utils.NumberToKMB(v);
        }, to, 1f).SetTarget(text);
        if (coinContainer is not null)
        {
            arrTweenCoin[1] = coinContainer.TweenScale(1.2f, 0.2f);
            arrTweenCoin[2] = coinContainer.TweenScale(1f, 0.2f).SetDelay(1f);
        }
    }

    /// <summary>A short message that fades in and floats up; a new one replaces the running one.</summary>
    public void ShowToastText(string text)
    {
        if (toastTextTween is { IsActive: true } running) running.Kill();
        toastTextTween = null;
        var toast = toastText;
        if (toast is null) return;
        toast.GameObject.SetActive(true);
        toast.Transform.SetAsLastSibling();
        toast.Content = Lang.T(text);
        toast.Color = new Color(1, 1, 1, 0);
        toast.Transform.LocalPosition = new Vector3(0, -900, 0);
        var fade = Tweens.To(() => toast.Color, c => toast.Color = c, Color.White, TOAST_TEXT_ANIM).SetTarget(toast);
        var rise = toast.Transform.TweenLocalPositionY(-700, 1.2f).SetEase(Ease.OutQuad);
        toastTextTween = Tweens.Sequence().Append(fade).Insert(0, rise);
        toastTextTween.OnComplete(() => toast.GameObject.SetActive(false));
    }

    private static int CurrentLevel => GameManager.Required.Level;

    private static void LogAdsCompleted(string why) =>
        FirebaseManager.LogEvent("ads_completed",
            new AnalyticsParameter("level", CurrentLevel),
            new AnalyticsParameter("why", why));

    /// <summary>Draws a popup over the others beside it, keeping the toast above all of them.</summary>
    public void BringToFront(GameObject popup)
    {
        popup.Transform.SetAsLastSibling();
        if (toastText?.Transform.Parent is { } layer && layer.Parent == popup.Transform.Parent) layer.SetAsLastSibling();
    }
}
