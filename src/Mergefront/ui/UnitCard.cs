/*
 * Fills a small panel with the details of one unit and closes it again from the per-frame update.
 * Show turns the unit's kind and level into texts, using the name lists and the data sheets, then
 * activates the card and stamps the frame. From then on Update watches for the press or the change
 * of stage that hides it. Levels count from zero inside and from one on screen.
 */
using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.UI;

/// <summary>
/// The details of one unit, shown when the player taps it without dragging while preparing: its name, kind
/// and level, hit points and damage from the sheets, and what merging it with its twin gives. The next
/// press anywhere closes it (and goes on to do what it does).
/// </summary>
public class UnitCard : Singleton<UnitCard>
{
    public GameObject? card;
    public Text? txtName;
    public Text? txtKind;
    public Text? txtStats;
    public Text? txtMerge;

    /// <summary>
    /// Frame of the latest Show. Update takes only a press from a later frame as a closing one, so
    /// a press still reported in the opening frame can't close the card at once.
    /// </summary>
    private int shownAtFrame = -1;

    public bool IsShown => card is not null && card.ActiveSelf;

    protected override void Start() => card?.SetActive(false);

    public void Show(Monster unit)
    {
        if (card is null) return;
        var type = unit.Type;
        int level = unit.Level;
        var names = type == MonsterType.Ranged ? UnitNames.Rangers : UnitNames.Warriors;
        // Level 0 reads "Recruit" or "Scout" with the caption LEVEL 1; a level past the end of the
        // names leaves the name blank.
        Set(txtName, level < names.Length ? names[level] : "");
        Set(txtKind, $"{(type == MonsterType.Ranged ? "RANGED" : "MELEE")} · LEVEL {level + 1}");
        var (hp, damage) = Stats(type, level);
        Set(txtStats, $"HP {Utils.NumberToKMB(hp)}   DAMAGE {Utils.NumberToKMB(damage)}");
        // The sheet is checked as well as the level cap: without a next row Stats would give zeros
        // and the card would promise a unit with HP 0.
        if (level >= UnitLevels.TOP || !HasRow(type, level + 1))
        {
            Set(txtMerge, "TOP LEVEL: NO MERGE");
        }
        else
        {
            var (nextHp, nextDamage) = Stats(type, level + 1);
            string next = level + 1 < names.Length ? names[level + 1] : $"LEVEL {level + 2}";
            Set(txtMerge, $"MERGE WITH A TWIN → {next.ToUpperInvariant()} (LEVEL {level + 2}): HP {Utils.NumberToKMB(nextHp)}, DAMAGE {Utils.NumberToKMB(nextDamage)}");
        }
        card.SetActive(true);
        shownAtFrame = Time.FrameCount;
    }

    public void Hide() => card?.SetActive(false);

    protected override void Update()
    {
        if (!IsShown) return;
        bool preparing = GameManager.I is { Stage: GameStage.Prepare };
        if (!preparing || (Input.GetMouseButtonDown(0) && Time.FrameCount > shownAtFrame)) Hide();
    }

    private static bool HasRow(MonsterType type, int level) =>
        type == MonsterType.Ranged ? RangedDataSheet.GetDictionary().ContainsKey(level) : MeleeDataSheet.GetDictionary().ContainsKey(level);

    private static (long Hp, int Damage) Stats(MonsterType type, int level)
    {
        if (!HasRow(type, level)) return (0, 0);
        if (type == MonsterType.Ranged)
        {
            var r = RangedDataSheet.Get(level);
            return (r.hp, r.damage);
        }
        var m = MeleeDataSheet.Get(level);
        return (m.hp, m.damage);
    }

    private static void Set(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }
}
