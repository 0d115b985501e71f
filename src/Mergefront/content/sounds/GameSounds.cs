using Mergefront.Platform;

namespace Mergefront.Content.Sounds;

/// <summary>
/// Every sound clip of the game, synthesised in code and kept as 16-bit samples. <see cref="Shared"/> is made
/// once a process and kept for the whole run, so the music clip stays the same object across scene reloads. Its
/// clips exist at once; their samples are made (or read from the sound cache, see <see cref="Start"/>) on worker
/// threads, and whatever reads a clip's samples before they are there waits for that clip.
/// </summary>
public sealed class GameSounds
{
    [KeptByDesign("made once a process: the clips depend only on the code that makes them")]
    private static GameSounds? shared;

    private static readonly object gate = new();

    private Lazy<Task>? work;

    private GameSounds()
    {
    }

    /// <summary>Completes once every clip has its samples and the cache has been read or written (at once for a made set).</summary>
    internal Task Finished => work?.Value ?? Task.CompletedTask;

    /// <summary>
    /// The shared set. Unless <see cref="Start"/> came first, it is made without a cache and only when a clip's
    /// samples are first wanted: a headless run that plays nothing never makes them.
    /// </summary>
    public static GameSounds Shared
    {
        get
        {
            if (Volatile.Read(ref shared) is { } set) return set;
            lock (gate)
            {
                if (shared is null) Volatile.Write(ref shared, Load(null, eager: false));
                return shared;
            }
        }
    }

    /// <summary>
    /// Starts making the shared set, on worker threads, and returns it at once: read from
    /// <paramref name="cacheFile"/> when that holds this build's sounds, otherwise synthesised and then written there
    /// (a file that cannot be read or written is logged and left; the sounds are the same either way). Once the set
    /// exists, later calls return it as it is.
    /// </summary>
    public static GameSounds Start(string? cacheFile)
    {
        lock (gate)
        {
            if (shared is null) Volatile.Write(ref shared, Load(cacheFile, eager: true));
            return shared;
        }
    }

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

    /// <summary>
    /// The recipes, in the order they are made: the music is by far the longest, so it starts first and the short
    /// ones fill the other cores meanwhile.
    /// </summary>
    private static readonly (string Name, Func<float[]> Make)[] Recipes =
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

    /// <summary>The clip names in the order they are made and stored.</summary>
    public static IReadOnlyList<string> RecipeNames { get; } = Recipes.Select(r => r.Name).ToArray();

    /// <summary>The key the sound cache files this build's set under.</summary>
    public static byte[] CacheKey() => SoundCache.KeyFor(RecipeNames, SoundSynth.SampleRate);

    /// <summary>One recipe made and levelled, as the 16-bit samples the clip keeps.</summary>
    private static short[] Make(int recipe)
    {
        var (name, make) = Recipes[recipe];
        var samples = make();
        SoundLevels.Apply(samples, SoundRole.Of(name));
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = AudioClip.ToPcm16(samples[i]);
        return pcm;
    }

    /// <summary>Makes a fresh set here and now, every recipe side by side.</summary>
    public static GameSounds Create()
    {
        var pcm = new short[Recipes.Length][];
        Parallel.For(0, Recipes.Length, i => pcm[i] = Make(i));
        return Assemble(i => AudioClip.FromPcm16(Recipes[i].Name, pcm[i], SoundSynth.SampleRate));
    }

    /// <summary>
    /// A set whose clips exist at once and get their samples from a worker (the cache, or the recipes): started now
    /// when <paramref name="eager"/>, otherwise when a clip's samples are first wanted.
    /// </summary>
    internal static GameSounds Load(string? cacheFile, bool eager)
    {
        var made = new TaskCompletionSource<IPcm16Source>[Recipes.Length];
        for (int i = 0; i < made.Length; i++) made[i] = new TaskCompletionSource<IPcm16Source>(TaskCreationOptions.RunContinuationsAsynchronously);
        var work = new Lazy<Task>(() => Task.Run(() => Fill(made, cacheFile)), LazyThreadSafetyMode.ExecutionAndPublication);
        void Begin() => _ = work.Value;
        var set = Assemble(i => AudioClip.Later(Recipes[i].Name, made[i].Task, SoundSynth.SampleRate,
            Recipes[i].Name == "BackgroundMusic" ? MusicComposer.LoopSamples : -1, Begin));
        set.work = work;
        if (eager) Begin();
        return set;
    }

    /// <summary>The music is streamed from the cache file as it plays instead of being held (about 9 MB).</summary>
    private static bool Streamed(int recipe) => Recipes[recipe].Name == "BackgroundMusic";

    private static void Fill(TaskCompletionSource<IPcm16Source>[] made, string? cacheFile)
    {
        try
        {
            var key = CacheKey();
            if (cacheFile is not null)
            {
                var cached = SoundCache.TryOpen(cacheFile, key, RecipeNames, SoundSynth.SampleRate, Streamed, out string? why);
                if (cached is not null)
                {
                    for (int i = 0; i < made.Length; i++) made[i].SetResult(cached[i]);
                    return;
                }
                if (why is not null) EngineLog.Info($"The sound cache '{cacheFile}' is not used ({why}); the sounds are made anew");
            }
            var pcm = new short[Recipes.Length][];
            Parallel.For(0, Recipes.Length, i =>
            {
                pcm[i] = Make(i);
                made[i].SetResult(new Pcm16Array(pcm[i]));
            });
            if (cacheFile is null) return;
            try
            {
                SoundCache.Write(cacheFile, key, RecipeNames, pcm, SoundSynth.SampleRate);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                EngineLog.Warning($"Could not keep the sounds in '{cacheFile}': {e.Message}");
            }
        }
        catch (Exception e)
        {
            // Whoever waits for a clip gets the reason instead of waiting for ever.
            foreach (var m in made) m.TrySetException(e);
        }
    }

    private static GameSounds Assemble(Func<int, AudioClip> clip)
    {
        var byName = new Dictionary<string, AudioClip>();
        for (int i = 0; i < Recipes.Length; i++) byName[Recipes[i].Name] = clip(i);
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
