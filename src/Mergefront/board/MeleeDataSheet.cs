namespace Mergefront.Board;

/// <summary>Hit points and damage of a melee unit at one level.</summary>
[Serializable]
public class MeleeDataSheet : DataSheet<MeleeDataSheet>
{
    public MeleeDataSheet()
    {
    }

    public MeleeDataSheet(int level, long hp, int damage)
    {
        this.level = level;
        this.hp = new(hp);
        this.damage = new(damage);
    }
}
