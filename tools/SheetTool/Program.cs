using Mergefront.Content.Levels;
using Mergefront.Content;

namespace Mergefront.Tools;

/// <summary>Command line around <see cref="SheetTool"/>: see tools/sheets.sh.</summary>
public static class Program
{
    private const string Usage = """
        usage:
          to-readable [stored.json]        print the sheets as a CSV table (default: the sheets the game ships)
          to-stored <table.csv> <out.json> write the table in the stored, scrambled form
        """;

    public static int Main(string[] args)
    {
        try
        {
            switch (args.Length > 0 ? args[0] : "")
            {
                case "to-readable" when args.Length <= 2:
                    Console.Out.Write(SheetTool.ToReadable(args.Length == 2 ? File.ReadAllText(args[1]) : SheetContent.StoredText()));
                    return 0;
                case "to-stored" when args.Length == 3:
                    File.WriteAllText(args[2], SheetTool.ToStored(File.ReadAllText(args[1])));
                    Console.Error.WriteLine($"wrote {args[2]}");
                    return 0;
                default:
                    Console.Error.Write(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
