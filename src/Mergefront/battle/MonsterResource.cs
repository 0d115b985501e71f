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

    /// <summary>
    /// Called before a portrait is handed out, so that its picture is taken: the pictures are taken only when
    /// asked for, a few a frame, and a widget showing one may stay empty for those frames.
    /// </summary>
    public Action<MonsterType, int>? preparePortrait;

    /// <summary>The portrait of that kind and level, its picture taken or on its way; none for a level without one.</summary>
    public Sprite? Avatar(MonsterType type, int level)
    {
        var avatars = AvatarsOf(type);
        if (level < 0 || level >= avatars.Length || avatars[level] is null) return null;
        preparePortrait?.Invoke(type, level);
        return avatars[level];
    }
}
