namespace Mergefront.Board;

/// <summary>The kind of a unit. Stored as its number in the player record.</summary>
public enum MonsterType
{
    Melee = 0,
    Ranged = 1,
}
