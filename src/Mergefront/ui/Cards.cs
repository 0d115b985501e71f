/*
 * Shows the unit collection and, separately, a turning 3D preview of one unit. Opening the popup
 * selects the warrior tab; each tab choice finds the highest level of that kind among the player's
 * current units and hands it to the cards, which show either their figures or a locked face. A
 * card's position in its array is its level, and the preview arrays are indexed by level too, so
 * the order of all these arrays matters.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Mergefront.Presentation;
using Mergefront.Progress;
using Mergefront.Services;
using Quorvel;

namespace Mergefront.UI;

/// <summary>One card of the collection: portrait, name, hit points and damage; locked levels show a silhouette.</summary>
public class CardItem : Behaviour
{
    public Text? txtName;
    public Image? imgAvatar;
    public Text? txtHP;
    public Text? txtDamage;
    public string[] warriorName = UnitNames.Warriors;
    public string[] rangerName = UnitNames.Rangers;
    public bool isInitialized;

    public void SetUI(int level, int maxLevelUnlocked, MonsterType type, bool cache)
    {
        // With cache true, portrait and name are filled only on the first call. A card given
        // another kind or level must be called with cache false, or it keeps the old ones while
        // its figures change.
        if (!isInitialized || !cache)
        {
            if (imgAvatar is not null)
            {
                imgAvatar.Sprite = GameManager.Required.monsterResource.Avatar(type, level);
            }
            var names = type == MonsterType.Ranged ? rangerName : warriorName;
            // A level beyond the name table gives a blank name rather than an index error.
            if (txtName is not null) txtName.Content = level < names.Length ? names[level] : "";
            isInitialized = true;
        }
        // The highest level itself counts as unlocked: with 3, cards 0 to 3 show figures and card
        // 4 onwards is locked.
        if (maxLevelUnlocked < level)
        {
            if (imgAvatar is not null) imgAvatar.Color = new Color(0, 0, 0, 1);
            if (txtHP is not null) txtHP.Content = "?";
            if (txtDamage is not null) txtDamage.Content = "?";
            return;
        }
        // Undoes the black tint left from an earlier call in which this card was still locked.
        if (imgAvatar is not null) imgAvatar.Color = Color.White;
        long hp;
        int damage;
        if (type == MonsterType.Ranged)
        {
            var row = RangedDataSheet.Get(level);
            hp = row.hp;
            damage = row.damage;
        }
        else
        {
            var row = MeleeDataSheet.Get(level);
            hp = row.hp;
            damage = row.damage;
        }
        // Amounts are shortened from ten thousand on: 9500 stays 9500, while 12500 becomes 12K.
        if (txtHP is not null) txtHP.Content = Utils.NumberToKMB(hp);
        if (txtDamage is not null) txtDamage.Content = Utils.NumberToKMB(damage);
    }
}

/// <summary>The card collection: warriors and rangers, one card per level.</summary>
public class CardPopup : Behaviour, IBackTarget
{
    /// <summary>
    /// The back key counts this popup as open only while this object is active in the hierarchy, so
    /// hiding it also takes it out of that search.
    /// </summary>
    public GameObject? BackRoot => popup;

    public void OnBack() => HidePopup();

    public const float ANIM_TIME = 0.2f;

    public GameObject? popup;
    public GameObject? listWarrior;
    public GameObject? listRanger;
    public CardItem[] arrWarriorCardItem = Array.Empty<CardItem>();
    public CardItem[] arrRangeCardItem = Array.Empty<CardItem>();
    public Image? imgTabWarrior;
    public Image? imgTabRanger;

    public void ShowPopup()
    {
        AudioManager.PlayClick();
        if (popup is not null)
        {
            popup.SetActive(true);
            // Starts from half size on every opening; without this reset a second opening would
            // find the scale already at one and show no growth.
            popup.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            popup.Transform.TweenScale(Vector3.One, ANIM_TIME).SetEase(Ease.OutQuad);
        }
        // Also refreshes the warrior cards, so levels gained since the last opening appear.
        BtnChooseWarrior();
    }

    public void HidePopup()
    {
        AudioManager.PlayClick();
        popup?.SetActive(false);
    }

    public void BtnChooseWarrior() => Choose(MonsterType.Melee);

    public void BtnChooseRanger() => Choose(MonsterType.Ranged);

    private void Choose(MonsterType type)
    {
        AudioManager.PlayClick();
        bool melee = type == MonsterType.Melee;
        listWarrior?.SetActive(melee);
        listRanger?.SetActive(!melee);
        var on = melee ? imgTabWarrior : imgTabRanger;
        var off = melee ? imgTabRanger : imgTabWarrior;
        if (on is not null)
        {
            on.Color = Color.White;
            on.Transform.LocalScale = Vector3.One;
        }
        if (off is not null)
        {
            off.Color = new Color(0.8f, 0.8f, 0.8f, 1);
            off.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        }
        // Worked out afresh from the units held now, not from a stored record. With no unit of
        // this kind it stays 0, which still leaves card 0 unlocked.
        int maxLevelUnlocked = 0;
        foreach (var u in UserData.Cache.units)
        {
            if (u.type == type && u.level > maxLevelUnlocked) maxLevelUnlocked = u.level;
        }
        var cards = melee ? arrWarriorCardItem : arrRangeCardItem;
        // Passing cache as true is sound because each card keeps the same kind and index on every
        // call.
        for (int i = 0; i < cards.Length; i++) cards[i].SetUI(i, maxLevelUnlocked, type, true);
    }
}

/// <summary>The unit preview of the popups: one model per kind and level, one shown at a time.</summary>
public class Hero3DOnUI : Singleton<Hero3DOnUI>
{
    public const float ROTATE_SPEED = 90f;

    public ActionController[] arrMeleeAC = Array.Empty<ActionController>();
    public ActionController[] arrRangedAC = Array.Empty<ActionController>();
    [Optional] public ActionController? ac; // the model shown now, if any
    public bool activeRotate;

    public virtual void SetHero(MonsterType type, int level, bool activeRotate, HeroActionType heroActionType)
    {
        this.activeRotate = activeRotate;
        // The previous model may have been destroyed since it was shown, so it is touched only
        // while alive. Hiding comes before the range check: a level outside the list leaves no
        // model showing.
        if (ac is not null && ac.IsAlive) ac.GameObject.SetActive(false);
        var list = type == MonsterType.Ranged ? arrRangedAC : arrMeleeAC;
        if (level < 0 || level >= list.Length) return;
        ac = list[level];
        ac.GameObject.SetActive(true);
        ac.PlayStage(heroActionType);
        // Turns this object, not the model. A rotating preview restarts from -90 degrees on each
        // call; a still one faces straight ahead.
        Transform.LocalRotation = activeRotate ? Rotation.Euler(0, -90, 0) : Quaternion.Identity;
    }

    protected override void Update()
    {
        // Scaling by the frame time keeps the speed independent of frame rate: a 0.02 second frame
        // turns 1.8 degrees, and a full turn takes four seconds.
        if (activeRotate) Transform.LocalRotation = Transform.LocalRotation * Rotation.Euler(0, ROTATE_SPEED * Time.DeltaTime, 0);
    }
}
