namespace Mergefront.UI;

/// <summary>Display names of the unit levels, indexed by level; they name what each level's model shows.</summary>
public static class UnitNames
{
    public static readonly string[] Warriors =
    {
        "Recruit", "Militia", "Footman", "Soldier", "Veteran",
        "Knight", "Paladin", "Stone Golem", "Champion", "Warlord",
    };

    public static readonly string[] Rangers =
    {
        "Scout", "Archer", "Ranger", "Crossbowman", "Arcanist",
        "Storm Mage", "Thunder Sage", "Flame Archer", "Sky Warden", "Archmage",
    };
}
