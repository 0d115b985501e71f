using System.Collections;
using Mergefront.Battle;
using Mergefront.Devtools.Strategies;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.Services;
using Mergefront.UI;

namespace Mergefront.Devtools;

/// <summary>
/// A scripted player for demos and balance runs. It plays only through what a person can press or drag:
/// the shop's buttons, drags of units (move, then drop with <see cref="Monster.Release"/>, as the drag
/// input does), the fight button and the end-of-level popup's refusal button. It never asks for a video,
/// follows the first-level tutorial by pressing only the buttons shown, and makes one action per frame, or
/// one per <see cref="actionDelay"/> seconds so a person can watch.
/// <para>What it does is decided by <see cref="AutoPlayerPlan"/>; this class only reads the scene and acts.</para>
/// </summary>
public class AutoPlayer : Behaviour
{
    /// <summary>Pause between two actions in the desktop program, seconds of real time.</summary>
    public const float WATCHABLE_ACTION_DELAY = 0.4f;

    /// <summary>How long a drag takes in the desktop program, seconds of real time.</summary>
    public const float WATCHABLE_DRAG_TIME = 0.3f;

    /// <summary>How it prepares a level; the designed player unless the lab gives it another.</summary>
    public PlayStrategy strategy = new ScriptedStrategy();

    /// <summary>Seconds of real time between two actions; 0 acts on every frame.</summary>
    public float actionDelay;

    /// <summary>Seconds of real time a drag takes on screen; 0 drops at once.</summary>
    public float dragTime;

    /// <summary>Seconds of real time the end-of-level result stays up before the scripted player closes it.</summary>
    public float resultLinger;

    /// <summary>Pause on the result in the desktop program, seconds of real time.</summary>
    public const float WATCHABLE_RESULT_LINGER = 2.5f;

    private double resultShownAt = -1;

    /// <summary>Actions taken so far (purchases, drags, button presses).</summary>
    public int ActionCount { get; private set; }

    /// <summary>Adds a scripted player to the running scene; it stays through scene reloads (the cheat panel's).</summary>
    public static AutoPlayer Attach(bool watchable, PlayStrategy? strategy = null)
    {
        var go = new GameObject("AutoPlayer");
        EngineObject.DontDestroyOnLoad(go);
        var player = go.AddComponent<AutoPlayer>();
        if (strategy is not null) player.strategy = strategy;
        if (watchable)
        {
            player.actionDelay = WATCHABLE_ACTION_DELAY;
            player.dragTime = WATCHABLE_DRAG_TIME;
            player.resultLinger = WATCHABLE_RESULT_LINGER;
        }
        return player;
    }

    protected override void Start() => StartRoutine(Play());

    private IEnumerator Play()
    {
        while (true)
        {
            yield return null;
            IEnumerator? action;
            try
            {
                action = NextAction();
            }
            catch (Exception e)
            {
                // One bad read of the scene must not end the demo; the next frame looks again.
                EngineLog.Exception(e);
                continue;
            }
            if (action is null) continue;
            ActionCount++;
            yield return action;
            if (actionDelay > 0) yield return new WaitForSecondsRealtime(actionDelay);
        }
    }

    /// <summary>The action for this frame, or null to wait; instant actions have already run.</summary>
    private IEnumerator? NextAction()
    {
        if (CloseAd()) return Done();
        // The player outlives scene loads: while the game scene is (re)built there is nothing to play.
        if (GameManager.I is not { } game || UIManager.I is not { } hud) return null;

        if (hud.endGamePopup is { } popup && popup.GameObject.ActiveSelf)
        {
            // A watching person gets a moment to read the result before the popup goes.
            if (popup.noThankButton is not { } refuse || !refuse.IsInteractable())
            {
                resultShownAt = -1;
                return null;
            }
            if (resultShownAt < 0) resultShownAt = Time.RealTimeAsDouble;
            if (Time.RealTimeAsDouble - resultShownAt < resultLinger) return null;
            resultShownAt = -1;
            return Press(refuse) ? Done() : null;
        }
        if (game.Stage != GameStage.Prepare) return null;
        if (ClosePlainPopups()) return Done();
        if (!BoardIsSetUp(game)) return null;

        var record = UserData.Cache;
        int meleeMax = MaxLevel(game, MonsterType.Melee), rangedMax = MaxLevel(game, MonsterType.Ranged);
        var offer = Offer(hud, game, record);
        // The first level's walk-through wants what it shows done, whatever the strategy.
        PlanStep? step = offer.FightAvailable
            ? strategy.Next(game.levelIndex, record, offer, meleeMax, rangedMax)
            : (Grabber.lockMove ? null : AutoPlayerPlan.NextMerge(record.units, meleeMax, rangedMax) ?? AutoPlayerPlan.NextMove(record.units))
              ?? AutoPlayerPlan.NextPurchase(record, offer, meleeMax, rangedMax);
        if (step is { } next)
        {
            switch (next.Kind)
            {
                case PlanKind.Merge or PlanKind.Move:
                    if (Grabber.lockMove) return null;
                    return Monster.GetMonster(next.From) is { IsEnemy: false } unit ? Drag(unit, next.To) : null;
                default:
                    var group = hud.spawnGroupUIs[(int)next.Type];
                    return Press(next.Kind == PlanKind.BuyMax ? group.buyMaxButton : group.mainButton) ? Done() : null;
            }
        }
        return Press(hud.startFightBtn) ? Done() : null;
    }

    /// <summary>Presses a button the way a click does; false when it is hidden or switched off.</summary>
    private static bool Press(Button? button)
    {
        if (button is null || !button.IsInteractable()) return false;
        button.OnClick.Invoke();
        return true;
    }

    private static IEnumerator Done()
    {
        yield break;
    }

    /// <summary>Picks the unit up, carries it over the board and drops it on the cell's centre.</summary>
    private IEnumerator Drag(Monster unit, Vector2Int to)
    {
        Vector3 start = unit.Transform.Position;
        Vector3 end = Cell.ToRealPos(to);
        float t = 0;
        while (t < dragTime)
        {
            unit.MoveByMouse(Vector3.Lerp(start, end, t / dragTime));
            yield return null;
            if (!unit.IsAlive) yield break;
            t += Time.UnscaledDeltaTime;
        }
        unit.MoveByMouse(end);
        unit.Release(start);
    }

    /// <summary>The stand-in ad service's interstitial after the popup: close it once it may be closed.</summary>
    private static bool CloseAd()
    {
        if (AdsManager.Client is not LocalAdMediation { Overlay: { IsOpen: true } overlay }) return false;
        return overlay.CloseAvailable && Press(overlay.CloseButton);
    }

    /// <summary>The new-unit popup is closed and the offline reward taken plainly, both without a video.</summary>
    private static bool ClosePlainPopups()
    {
        // Between scenes there is no popup to close.
        if (NewUnitPopup.I is { popup.ActiveSelf: true } newUnit)
        {
            newUnit.Hide();
            return true;
        }
        if (OfflineReward.I is { popup.ActiveSelf: true } offline)
        {
            offline.Claim();
            return true;
        }
        return false;
    }

    /// <summary>
    /// True once the level's set-up, which is spread over frames, has placed every enemy and every saved
    /// unit, and nothing of the last fight is left on the board.
    /// </summary>
    public static bool BoardIsSetUp(GameManager game) => game.BoardIsSetUp();

    private static int MaxLevel(GameManager game, MonsterType type) =>
        game.monsterResource.GetByType(type).arrActionControllerPrefab.Length - 1;

    /// <summary>The shop as the player sees it: which buttons show, and the level each buy-max button offers.</summary>
    private static ShopOffer Offer(UIManager hud, GameManager game, UserData record)
    {
        SpawnGroupUI? melee = hud.spawnGroupUIs.Length > 0 ? hud.spawnGroupUIs[0] : null;
        SpawnGroupUI? ranged = hud.spawnGroupUIs.Length > 1 ? hud.spawnGroupUIs[1] : null;
        return new ShopOffer
        {
            MeleeButton = Shown(melee?.mainButton),
            RangedButton = Shown(ranged?.mainButton),
            MeleeBuyMaxLevel = Shown(melee?.buyMaxButton) ? BuyMaxLevel(game, record, MonsterType.Melee) : -1,
            RangedBuyMaxLevel = Shown(ranged?.buyMaxButton) ? BuyMaxLevel(game, record, MonsterType.Ranged) : -1,
            FightAvailable = Shown(hud.startFightBtn),
        };
    }

    private static bool Shown(Button? button) => button is not null && button.IsInteractable();

    /// <summary>The level the buy-max button offers: the dearest from level 4 up that the coins pay for.</summary>
    private static int BuyMaxLevel(GameManager game, UserData record, MonsterType type)
    {
        int levels = game.monsterResource.AvatarsOf(type).Length;
        int level = UIManager.AUTO_BUY_MIN_LEVEL;
        while (level < levels && record.coin >= record.CalCost(type, level)) level++;
        level--;
        return level >= UIManager.AUTO_BUY_MIN_LEVEL ? level : -1;
    }
}
