namespace Mergefront.Board;

/// <summary>Hit points and damage of a ranged unit at one level.</summary>
[Serializable]
public class RangedDataSheet : DataSheet<RangedDataSheet>
{
    public RangedDataSheet()
    {
    }

    public RangedDataSheet(int level, long hp, int damage)
    {
        this.level = level;
        this.hp = new(hp);
        this.damage = new(damage);
    }
}
