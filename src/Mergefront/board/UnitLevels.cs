namespace Mergefront.Board;

/// <summary>
/// How many levels each unit kind has. The sheets, the models, the cards, the portraits and the formation
/// rules all follow this one number.
/// </summary>
public static class UnitLevels
{
    public const int COUNT = 10;

    /// <summary>The highest 0-based level, which cannot merge any further.</summary>
    public const int TOP = COUNT - 1;
}
