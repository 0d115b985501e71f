using Mergefront.Progress;

namespace Mergefront.Devtools.Strategies;

/// <summary>
/// One way of preparing a level, for the scripted player: given the record and the shop as the player sees
/// it, the next step, or null to press FIGHT. Only legal steps: purchases the coins pay for, drags of the
/// player's own units onto cells of their half.
/// </summary>
public abstract class PlayStrategy
{
    /// <summary>The name the lab and its reports use.</summary>
    public abstract string Name { get; }

    /// <param name="levelIndex">The level being prepared (0-based), so a strategy can tell a new level from the same one.</param>
    public abstract PlanStep? Next(int levelIndex, UserData record, ShopOffer shop, int meleeMaxLevel, int rangedMaxLevel);

    public const string SCRIPTED = "scripted";
    public const string MERGE_FIRST = "merge-first";
    public const string BUY_MAX_FIRST = "buy-max-first";
    public const string RANDOM = "random";

    /// <summary>Every strategy the lab knows, in report order.</summary>
    public static readonly string[] Names = { SCRIPTED, MERGE_FIRST, BUY_MAX_FIRST, RANDOM };

    /// <summary>The strategy of a name; <paramref name="seed"/> matters only to the random one.</summary>
    public static PlayStrategy Create(string name, int seed = 1) => name switch
    {
        SCRIPTED => new ScriptedStrategy(),
        MERGE_FIRST => new MergeFirstStrategy(),
        BUY_MAX_FIRST => new BuyMaxFirstStrategy(),
        RANDOM => new RandomStrategy(seed),
        _ => throw new ArgumentException($"Unknown strategy '{name}'; known: {string.Join(", ", Names)}", nameof(name)),
    };
}
