using Mergefront.Platform;

namespace Mergefront.Content.Sounds;

/// <summary>
/// Every sound clip of the game, synthesised in code. <see cref="Shared"/> makes them once, on first use, and
/// keeps them for the whole run, so the music clip stays the same object across scene reloads.
/// </summary>
public sealed class GameSounds
{
    private static readonly Lazy<GameSounds> shared = new(Create);

    private GameSounds()
    {
    }

    public static GameSounds Shared => shared.Value;

    public AudioClip Click { get; private init; } = null!;

    public AudioClip Win { get; private init; } = null!;

    public AudioClip Lose { get; private init; } = null!;

    public AudioClip Reward { get; private init; } = null!;

    public AudioClip LevelUp { get; private init; } = null!;

    public IReadOnlyList<AudioClip> Hits { get; private init; } = Array.Empty<AudioClip>();

    public IReadOnlyList<AudioClip> Deaths { get; private init; } = Array.Empty<AudioClip>();

    public AudioClip MeleeAttack { get; private init; } = null!;

    public AudioClip MeleeSkill { get; private init; } = null!;

    public AudioClip BowShot { get; private init; } = null!;

    public AudioClip GunShot { get; private init; } = null!;

    public AudioClip MagicCast { get; private init; } = null!;

    public AudioClip FireWhoosh { get; private init; } = null!;

    public AudioClip ImpactSmall { get; private init; } = null!;

    public AudioClip ImpactArrow { get; private init; } = null!;

    public AudioClip ImpactLightning { get; private init; } = null!;

    public AudioClip ImpactFire { get; private init; } = null!;

    /// <summary>A unit bought in the shop.</summary>
    public AudioClip Buy { get; private init; } = null!;

    public AudioClip BackgroundMusic { get; private init; } = null!;

    /// <summary>Every clip, the music last.</summary>
    public IEnumerable<AudioClip> All
    {
        get
        {
            yield return Click;
            yield return Win;
            yield return Lose;
            yield return Reward;
            yield return LevelUp;
            foreach (var h in Hits) yield return h;
            foreach (var d in Deaths) yield return d;
            yield return MeleeAttack;
            yield return MeleeSkill;
            yield return BowShot;
            yield return GunShot;
            yield return MagicCast;
            yield return FireWhoosh;
            yield return ImpactSmall;
            yield return ImpactArrow;
            yield return ImpactLightning;
            yield return ImpactFire;
            yield return Buy;
            yield return BackgroundMusic;
        }
    }

    /// <summary>Makes a fresh set. The recipes are independent, so they are made side by side.</summary>
    public static GameSounds Create()
    {
        // The music is by far the longest; it starts first so the short ones fill the other cores meanwhile.
        var recipes = new (string Name, Func<float[]> Make)[]
        {
            ("BackgroundMusic", MusicComposer.Compose),
            ("Click", EffectSounds.Click),
            ("Win", EffectSounds.Win),
            ("Lose", EffectSounds.Lose),
            ("Reward", EffectSounds.Reward),
            ("LevelUp", EffectSounds.LevelUp),
            ("Hit1", () => EffectSounds.Hit(0)),
            ("Hit2", () => EffectSounds.Hit(1)),
            ("Hit3", () => EffectSounds.Hit(2)),
            ("Death1", () => EffectSounds.Death(0)),
            ("Death2", () => EffectSounds.Death(1)),
            ("MeleeAttack", EffectSounds.MeleeAttack),
            ("MeleeSkill", EffectSounds.MeleeSkill),
            ("BowShot", EffectSounds.BowShot),
            ("GunShot", EffectSounds.GunShot),
            ("MagicCast", EffectSounds.MagicCast),
            ("FireWhoosh", EffectSounds.FireWhoosh),
            ("ImpactSmall", EffectSounds.ImpactSmall),
            ("ImpactArrow", EffectSounds.ImpactArrow),
            ("ImpactLightning", EffectSounds.ImpactLightning),
            ("ImpactFire", EffectSounds.ImpactFire),
            ("Buy", EffectSounds.Buy),
        };
        var clips = new AudioClip[recipes.Length];
        Parallel.For(0, recipes.Length, i =>
        {
            var samples = recipes[i].Make();
            SoundLevels.Apply(samples, SoundRole.Of(recipes[i].Name));
            clips[i] = new AudioClip(recipes[i].Name, samples, SoundSynth.SampleRate);
        });
        var byName = clips.ToDictionary(c => c.Name);
        return new GameSounds
        {
            BackgroundMusic = byName["BackgroundMusic"],
            Click = byName["Click"],
            Win = byName["Win"],
            Lose = byName["Lose"],
            Reward = byName["Reward"],
            LevelUp = byName["LevelUp"],
            Hits = new[] { byName["Hit1"], byName["Hit2"], byName["Hit3"] },
            Deaths = new[] { byName["Death1"], byName["Death2"] },
            MeleeAttack = byName["MeleeAttack"],
            MeleeSkill = byName["MeleeSkill"],
            BowShot = byName["BowShot"],
            GunShot = byName["GunShot"],
            MagicCast = byName["MagicCast"],
            FireWhoosh = byName["FireWhoosh"],
            ImpactSmall = byName["ImpactSmall"],
            ImpactArrow = byName["ImpactArrow"],
            ImpactLightning = byName["ImpactLightning"],
            ImpactFire = byName["ImpactFire"],
            Buy = byName["Buy"],
        };
    }

    /// <summary>Writes every clip as a WAV file into <paramref name="folder"/>, for listening; returns the paths.</summary>
    public IReadOnlyList<string> ExportWav(string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var clip in All)
        {
            string path = Path.Combine(folder, clip.Name + ".wav");
            WavWriter.Write(path, clip);
            paths.Add(path);
        }
        return paths;
    }
}
