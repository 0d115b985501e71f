using System.Reflection;
using Mergefront.Battle;
using Mergefront.Board;

namespace Mergefront.Content.Levels;

/// <summary>
/// The game's stat sheets: hit points and damage of both unit kinds at levels 0–9. They ship inside the
/// library as <c>sheets.json</c> in the stored (scrambled) form; edit them with <c>tools/sheets.sh</c>.
/// <para>The rows follow two rules the rest of the content relies on: a melee unit is sturdier and a ranged
/// one hits harder, and each level has a little more than twice the hit points and damage of the one
/// below (about ×2.1; ranged levels 5 and 6 list a third, as their lightning ball hits three times), so a merge is always worth more than the two units that went into it.</para>
/// </summary>
public static class SheetContent
{
    public const string RESOURCE_NAME = "Mergefront.Content.Levels.sheets.json";

    /// <summary>Unit levels each sheet covers: 0 … LEVELS − 1.</summary>
    public const int LEVELS = UnitLevels.COUNT;

    private static readonly Lazy<SerializableSet> shared = new(Load);

    /// <summary>The sheets, read once per run; they are read-only data.</summary>
    public static SerializableSet Shared => shared.Value;

    /// <summary>The stored JSON text as it ships.</summary>
    public static string StoredText()
    {
        using var stream = typeof(SheetContent).Assembly.GetManifestResourceStream(RESOURCE_NAME)
            ?? throw new InvalidOperationException($"The stat sheets resource {RESOURCE_NAME} is missing from {Assembly.GetExecutingAssembly().GetName().Name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A fresh copy of the sheets from the resource.</summary>
    public static SerializableSet Load() => SheetTool.ReadStored(StoredText());
}
