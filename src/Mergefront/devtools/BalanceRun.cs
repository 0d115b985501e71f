using Mergefront.Battle;
using Mergefront.Board;
using Mergefront.Content;
using Mergefront.Devtools.Strategies;
using Mergefront.Platform;
using Mergefront.Progress;
using Mergefront.UI;
using Quorvel;

namespace Mergefront.Devtools;

/// <summary>One fight of a balance run.</summary>
/// <param name="Won">The player's side was left standing.</param>
/// <param name="Army">The player's strength when the fight started: the sum of 2^level of their units.</param>
/// <param name="Enemy">The formation's strength, measured the same way.</param>
/// <param name="Seconds">Game time from the fight button to the deciding death.</param>
/// <param name="CoinsAfter">Coins once the level reward was paid.</param>
/// <param name="Units">Both sides' units as the fight started, for a closer look at a surprising result.</param>
public sealed record FightRecord(bool Won, long Army, long Enemy, double Seconds, long CoinsAfter, string Units = "");

/// <summary>The tries of one level, in order; the last one is the win unless the run gave up on the level.</summary>
public sealed class LevelRecord
{
    public LevelRecord(int level) => Level = level;

    /// <summary>The level number the player sees (1 for the first).</summary>
    public int Level { get; }

    public List<FightRecord> Fights { get; } = new();

    public bool Won => Fights.Count > 0 && Fights[^1].Won;

    public int Losses => Fights.Count(f => !f.Won);
}

/// <summary>
/// Plays levels 1, 2, … headless with the <see cref="AutoPlayer"/> on the real game scene from a fresh
/// record, and records every fight. The game's balance is judged on these numbers, not by feel.
/// </summary>
public sealed class BalanceRun
{
    /// <summary>
    /// Frame length of the run: the game's own 60 frames a second. Walking and contacts move in fixed steps,
    /// but hit moments and shots follow the frames, and longer frames turn some close fights the other way;
    /// sixty levels take only seconds at this rate anyway.
    /// </summary>
    public const float DEFAULT_FRAME = 1f / 60f;

    /// <summary>A fight or a preparation that takes longer than this (game seconds) means the run is stuck.</summary>
    public const double STUCK_SECONDS = 300;

    /// <summary>Levels to play; the run stops earlier at a level it cannot win.</summary>
    public int Levels { get; init; } = 60;

    /// <summary>Tries per level before the run gives up on it.</summary>
    public int MaxTries { get; init; } = 10;

    public float FrameSeconds { get; init; } = DEFAULT_FRAME;

    /// <summary>Who plays: a strategy's name (<see cref="PlayStrategy.Names"/>).</summary>
    public string Strategy { get; init; } = PlayStrategy.SCRIPTED;

    /// <summary>Seeds the engine's random numbers and the random strategy.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Called with the level number after each level is done (won or given up).</summary>
    public Action<LevelRecord>? LevelDone { get; init; }

    /// <summary>The name of the scene to play: the game's own unless <see cref="SceneBuilder"/> says otherwise.</summary>
    public string SceneName { get; init; } = GameScene.Name;

    /// <summary>
    /// A variant of the scene (other sheets or formations) to try without a rebuild, registered under
    /// <see cref="SceneName"/> once the run has started; null plays the game's own scene.
    /// </summary>
    public Action<Scene>? SceneBuilder { get; init; }

    /// <summary>Plays the run and returns what happened.</summary>
    public BalanceReport Play()
    {
        if (Levels < 1) throw new ArgumentOutOfRangeException(nameof(Levels), Levels, "A balance run plays at least one level");
        if (MaxTries < 1) throw new ArgumentOutOfRangeException(nameof(MaxTries), MaxTries, "A level needs at least one try");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var report = new BalanceReport();
        var ads = new NoAds();
        var strategy = PlayStrategy.Create(Strategy, Seed);
        // A run of its own: the host starts it afresh, and whoever comes next starts another.
        using var host = new HeadlessHost(seed: Seed);
        // Nobody watches: effects and poses that change no outcome are skipped.
        host.Engine.SkipsPresentation = true;
        StartGame(ads, strategy);
        var game = GameManager.I ?? throw new InvalidOperationException("The Game scene has no GameManager");
        if (UIManager.I is null) throw new InvalidOperationException("The Game scene has no HUD: the scripted player has no shop to use");
        report.Stopped = Run(host, game, report.Levels);
        report.VideoRequests = ads.RewardedRequests;
        report.Elapsed = watch.Elapsed;
        return report;
    }

    private void StartGame(NoAds ads, PlayStrategy strategy)
    {
        // No network and no ads: the run is about the fights.
        InternetTimeSettings.Source = () => Task.FromResult(DateTime.MinValue);
        AdRequests.StandIn = ads;
        GameScene.Register();
        if (SceneBuilder is { } variant) SceneManager.Register(SceneName, variant);
        SceneManager.LoadSceneNow(SceneName);
        AutoPlayer.Attach(watchable: false, strategy);
    }

    /// <summary>Steps frames until the levels are played; the reason when the run ended early, else null.</summary>
    private string? Run(HeadlessHost host, GameManager game, List<LevelRecord> levels)
    {
        var current = new LevelRecord(1);
        GameStage stage = game.Stage;
        double since = 0, fightStart = 0;
        long army = 0, enemy = 0;
        string units = "";
        while (true)
        {
            host.Engine.Step(FrameSeconds);
            double now = Time.GameTimeAsDouble;
            if (game.Stage != stage)
            {
                var previous = stage;
                stage = game.Stage;
                since = now;
                if (stage == GameStage.Fight)
                {
                    fightStart = now;
                    Strengths(out army, out enemy);
                    units = Describe();
                }
                else if (stage == GameStage.End && previous == GameStage.Fight)
                {
                    bool won = Monster.All.Any(m => !m.IsEnemy && m.Hp > 0);
                    current.Fights.Add(new FightRecord(won, army, enemy, now - fightStart, UserData.Cache.coin, units));
                    if (won || current.Fights.Count >= MaxTries)
                    {
                        levels.Add(current);
                        LevelDone?.Invoke(current);
                        if (!won) return $"level {current.Level} was not won in {MaxTries} tries";
                        if (levels.Count >= Levels) return null;
                        current = new LevelRecord(current.Level + 1);
                    }
                }
            }
            if (now - since > STUCK_SECONDS)
            {
                return Stuck(current.Level, stage);
            }
        }
    }

    /// <summary>Why a run ended when a level could not go on: the game, not the balance, is at fault.</summary>
    public static string Stuck(int level, GameStage stage) => $"level {level} stuck in {stage} for {STUCK_SECONDS} s";

    /// <summary>True for a reason made by <see cref="Stuck"/>.</summary>
    public static bool IsStuck(string? stopped) =>
        stopped != null && stopped.Contains(" stuck in ", StringComparison.Ordinal) && stopped.EndsWith($" for {STUCK_SECONDS} s", StringComparison.Ordinal);

    private static void Strengths(out long army, out long enemy)
    {
        army = 0;
        enemy = 0;
        foreach (var m in Monster.All)
        {
            if (m.Hp <= 0) continue;
            if (m.IsEnemy) enemy += 1L << m.Level;
            else army += 1L << m.Level;
        }
    }

    /// <summary>"M7@(0,2) R3@(2,0) … vs M6@(0,3) …": kind, level and cell of every living unit.</summary>
    private static string Describe()
    {
        static string Side(bool enemy) => string.Join(" ", Monster.All
            .Where(m => m.IsEnemy == enemy && m.Hp > 0)
            .Select(m => $"{(m.Type == MonsterType.Melee ? 'M' : 'R')}{m.Level}@({m.XZCellPos.x},{m.XZCellPos.y})"));
        return Side(false) + " vs " + Side(true);
    }

    /// <summary>No video is ever ready and no interstitial is shown; asking for a video is counted.</summary>
    internal sealed class NoAds : IAdRequests
    {
        public int RewardedRequests { get; private set; }

        public bool ShowRewardedAd(Action onComplete)
        {
            RewardedRequests++;
            return false;
        }

        public void ShowInterstitial()
        {
        }
    }
}
