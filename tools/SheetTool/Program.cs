/*
 * Turns the stored sheets into a CSV table and back from the command line. Main picks the command
 * by its name and argument count, leaves the conversion to SheetTool and handles the files itself.
 * The table goes to standard output and messages go to standard error, so redirected output holds
 * only the table. The exit code is 0 for success, 1 for bad sheets or a failed file access, and 2
 * for wrong usage.
 */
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
        string source = "";
        try
        {
            switch (args.Length > 0 ? args[0] : "")
            {
                case "to-readable" when args.Length <= 2:
                    source = args.Length == 2 ? args[1] : "the shipped sheets";
                    Console.Out.Write(SheetTool.ToReadable(args.Length == 2 ? File.ReadAllText(args[1]) : SheetContent.StoredText()));
                    return 0;
                case "to-stored" when args.Length == 3:
                    source = args[1];
                    // Converted in full before the output is opened, so a rejected table leaves an
                    // existing file as it was.
                    string stored = SheetTool.ToStored(File.ReadAllText(args[1]));
                    File.WriteAllText(args[2], stored);
                    Console.Error.WriteLine($"wrote {args[2]}");
                    return 0;
                default:
                    Console.Error.Write(Usage);
                    return 2;
            }
        }
        catch (SheetTableException e)
        {
            // One line per problem, each with its line: the table is not written.
            foreach (string problem in e.Problems) Console.Error.WriteLine($"{source}: {problem}");
            Console.Error.WriteLine($"{source}: the game cannot play with these sheets; nothing was written");
            return 1;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
