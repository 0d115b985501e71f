/*
 * Checks that a window's position, size and fullscreen flag survive being saved to a small JSON
 * file, and that an unusable file yields null instead of an exception. Tests either save through
 * the class or write the file's text directly, then load from the same directory. xUnit creates a
 * new instance for each case, so every case gets its own temporary directory, deleted afterwards.
 */
using System.Text.Json;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mergefront-window-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string FilePath => Path.Combine(dir, WindowPlacement.FileName);

    /// <summary>What earlier builds wrote (the serializer, indented) and read.</summary>
    private static readonly JsonSerializerOptions Earlier = new() { WriteIndented = true };

    /// <summary>
    /// Compatibility is checked in both directions: the saved text must equal the serializer's
    /// indented output character for character, and the serializer's compact output must load too.
    /// The third row uses a width of 64 and a height of 16384, which must be accepted, along with
    /// positions far off any usual screen.
    /// </summary>
    [Theory]
    [InlineData(-20, 35, 900, 700, true)]
    [InlineData(0, 0, 540, 960, false)]
    [InlineData(65000, -65000, 64, 16384, false)]
    public void A_saved_placement_reads_back_and_reads_alike_in_earlier_builds_and_theirs_here(int x, int y, int w, int h, bool full)
    {
        var placement = new WindowPlacement(x, y, w, h, full);
        placement.Save(dir);
        Assert.Equal(placement, WindowPlacement.Load(dir));
        Assert.Equal(JsonSerializer.Serialize(placement, Earlier), File.ReadAllText(FilePath));
        Assert.Equal(placement, JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(FilePath)));

        File.WriteAllText(FilePath, JsonSerializer.Serialize(placement));
        Assert.Equal(placement, WindowPlacement.Load(dir));
    }

    /// <summary>
    /// The unknown Monitor value holds an object and an array, so the reader has to skip a whole
    /// nested value, not just one token, to reach Height.
    /// </summary>
    [Fact]
    public void Fields_in_another_order_and_unknown_ones_are_read_past()
    {
        File.WriteAllText(FilePath, """{ "Fullscreen": false, "Monitor": { "name": "left", "at": [0, 1.5, null] }, "Height": 700, "Width": 900, "Y": 5, "X": 7, "Scale": 1.25 }""");
        Assert.Equal(new WindowPlacement(7, 5, 900, 700, false), WindowPlacement.Load(dir));
    }

    /// <summary>
    /// One defect per row: no JSON, a missing field, a wrong type, a size out of range, text after
    /// the object, or a cut-off end. 4294967297 is 2^32 + 1, which would turn into 1 if it were
    /// narrowed to 32 bits unchecked.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[540, 960]")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": 540, "Fullscreen": false }""")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": "540", "Height": 960, "Fullscreen": false }""")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": 540.5, "Height": 960, "Fullscreen": false }""")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": 540, "Height": 960, "Fullscreen": 1 }""")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": 10, "Height": 960, "Fullscreen": false }""")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": 540, "Height": 99999, "Fullscreen": false }""")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": 540, "Height": 960, "Fullscreen": false } trailing""")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": 540, "Height": 960, "Fullscreen": false } { }""")]
    [InlineData("""{ "X": 4294967297, "Y": 2, "Width": 540, "Height": 960, "Fullscreen": false }""")]
    [InlineData("""{ "X": 1, "Y": 99999999999999999999999, "Width": 540, "Height": 960, "Fullscreen": false }""")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": null, "Height": 960, "Fullscreen": false }""")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": 540, "Height": 960, "Fullscreen": "true" }""")]
    [InlineData("""{ "X": 1, "Y": 2, "Width": 540, "Height": 960, "Fullscreen": false""")]
    public void A_file_that_cannot_be_used_gives_no_placement(string text)
    {
        File.WriteAllText(FilePath, text);
        Assert.Null(WindowPlacement.Load(dir));
    }

    [Fact]
    public void No_file_gives_no_placement() => Assert.Null(WindowPlacement.Load(dir));
}
