namespace Mergefront.Battle;

public partial class MonsterIngameData
{
    /// <summary>The record of a live unit: its kind, level and current cell.</summary>
    public static MonsterIngameData FromMonster(Monster monster) =>
        new(monster.Type, monster.Level, monster.XZCellPos);
}
