namespace Mergefront.Content.Sounds;

/// <summary>The families of sounds that are levelled together.</summary>
public enum SoundCategory
{
    Hits = 0,
    Impacts = 1,
    Attacks = 2,
    Interface = 3,
    Jingles = 4,
    Music = 5,
}

/// <summary>What a clip is for: its family and the volume the game plays it at (half for the frequent fight sounds).</summary>
public readonly record struct SoundRole(SoundCategory Category, float PlayVolume)
{
    /// <summary>The role of each clip of <see cref="GameSounds"/> by name.</summary>
    public static SoundRole Of(string clipName) => clipName switch
    {
        "Hit1" or "Hit2" or "Hit3" => new(SoundCategory.Hits, 0.5f),
        "Death1" or "Death2" => new(SoundCategory.Impacts, 0.5f),
        "ImpactSmall" or "ImpactArrow" or "ImpactLightning" or "ImpactFire" => new(SoundCategory.Impacts, 0.5f),
        "MeleeAttack" or "MeleeSkill" or "BowShot" or "GunShot" or "MagicCast" or "FireWhoosh" => new(SoundCategory.Attacks, 1f),
        "Click" or "Reward" or "LevelUp" or "Spawn" or "Buy" => new(SoundCategory.Interface, 1f),
        "Win" or "Lose" => new(SoundCategory.Jingles, 1f),
        "BackgroundMusic" => new(SoundCategory.Music, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(clipName), clipName, "Not a clip of the game's sound set."),
    };
}
