using Mergefront.Board;
using Mergefront.Platform;

namespace Mergefront.Battle;

/// <summary>Unit templates and their portraits by level.</summary>
public class MonsterResource
{
    /// <summary>Unit templates; the first one of a kind is that kind's template.</summary>
    public Monster[] datas = Array.Empty<Monster>();
    public Sprite?[] meleeAvatars = Array.Empty<Sprite?>();
    public Sprite?[] rangedAvatars = Array.Empty<Sprite?>();

    public Monster GetByType(MonsterType type)
    {
        foreach (var m in datas)
        {
            if (m.Type == type) return m;
        }
        throw new InvalidOperationException($"No unit template of kind {type}");
    }

    public Sprite?[] AvatarsOf(MonsterType type) => type == MonsterType.Melee ? meleeAvatars : rangedAvatars;
}
