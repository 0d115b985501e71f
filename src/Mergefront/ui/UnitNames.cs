namespace Mergefront.UI;

/// <summary>Display names of the unit levels, indexed by level.</summary>
public static class UnitNames
{
    public static readonly string[] Warriors =
    {
        "Recruit", "Militia", "Footman", "Swordsman", "Knight",
        "Paladin", "Champion", "Stone Golem", "Warlord", "Dragon Knight",
    };

    public static readonly string[] Rangers =
    {
        "Slinger", "Hunter", "Archer", "Crossbowman", "Marksman",
        "Storm Adept", "Thunder Mage", "Flame Archer", "Phoenix Ranger", "Archmage",
    };
}
