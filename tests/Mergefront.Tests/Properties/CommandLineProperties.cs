/*
 * Feeds generated and hand-picked argument lists to the command-line parser and checks that the
 * outcome is either usable options or an error text. The generators mix known options, awkward
 * values and stray words; the property then takes accepted options through the path handling that
 * can throw. FixedSeeds makes the generated lists the same on every run. A separate table covers
 * the multisampling option and its exact error message.
 */
using CsCheck;
using Mergefront.Desktop;

namespace Mergefront.Tests.Properties;

/// <summary>Any argument list either parses into options the program can use, or gives one clean message (status 2).</summary>
public sealed class CommandLineProperties
{
    private static readonly string[] Options =
    {
        "--help", "-h", "--version", "--data-dir", "--width", "--height", "--screenshot", "--frames", "--screenshot-when",
        "--scene", "--notification", "--ads-fail", "--photograph", "--animation-test", "--autoplay", "--cheats", "--balance",
        "--report", "--strategies", "--seeds", "--jobs", "--export-sounds", "--write-icons", "--balance-worker", "--fight-memory",
    };

    /// <summary>
    /// Options that take a path get their own list, so the generator can pair them often with
    /// troublesome paths, such as ones holding a NUL.
    /// </summary>
    private static readonly string[] PathOptions = { "--data-dir", "--screenshot", "--photograph", "--write-icons", "--export-sounds", "--report" };

    /// <summary>
    /// The fixed values sit around limits: 63 and 64 straddle the smallest accepted size, and
    /// 2147483648 is one more than an int can hold. Random integers and random strings add what the
    /// list does not foresee.
    /// </summary>
    private static readonly Gen<string> Value = Gen.OneOf(
        Gen.OneOf("", " ", "0", "1", "63", "64", "540", "4096", "100000", "-5", "2147483648", "1e3", "0x10", "abc",
            "Game", "Showcase", "game", "scripted", "scripted,merge-first", "nope,", ",", "/tmp/mf-args", "a\u0000b", "--", "-", "~", "..", "\t"),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.String);

    /// <summary>Options alone, options followed by a value, stray values; up to six such pieces.</summary>
    private static readonly Gen<string[]> Arguments = Gen.OneOf(
            Gen.OneOf(Options).Select(o => new[] { o }),
            Gen.Select(Gen.OneOf(Options), Value, (o, v) => new[] { o, v }),
            Gen.Select(Gen.OneOf(PathOptions), Gen.OneOf("a\u0000b", "/tmp/\u0000", "\u0000", " x", "x ", "/", ".", "é/ü"), (o, v) => new[] { o, v }),
            Value.Select(v => new[] { v }))
        .Array[0, 6].Select(pieces => pieces.SelectMany(p => p).ToArray());

    [Fact]
    public void Any_argument_list_gives_usable_options_or_one_message()
    {
        FixedSeeds.Check(Arguments, args =>
        {
            var options = DesktopOptions.Parse(args, out string? error);
            if (options is null)
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
                Assert.DoesNotContain('\n', error);
                return;
            }
            // Options and error exclude each other: from here on the parse succeeded, so an error
            // text would be a contradiction.
            Assert.Null(error);
            // What the program does next with the options must not throw either.
            _ = options.ResolveDataDir();
            // Path.GetFullPath throws on a path with an embedded NUL, so the parser has to refuse
            // such a path itself for this loop to pass. Options that were not given stay null and
            // are skipped.
            foreach (string? path in new[] { options.ScreenshotPath, options.PhotographDir, options.IconDir, options.ExportSoundsDir, options.ReportDir })
            {
                if (path is not null) _ = Path.GetFullPath(path);
            }
            Assert.InRange(options.Width, 64, 16384);
            Assert.InRange(options.Height, 64, 16384);
        }, cases: 1000, seed: 2_026);
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. The rows "1", "2" and "on,off" matter because
    /// .NET's general enum parsing accepts numbers and comma-separated names, so a parser leaning
    /// on it alone would let them through.
    /// </summary>
    [Theory]
    [InlineData("auto", Mergefront.Desktop.Render.MsaaMode.Auto)]
    [InlineData("on", Mergefront.Desktop.Render.MsaaMode.On)]
    [InlineData("OFF", Mergefront.Desktop.Render.MsaaMode.Off)]
    [InlineData(" On ", Mergefront.Desktop.Render.MsaaMode.On)]
    [InlineData("1", null)]
    [InlineData("2", null)]
    [InlineData("sometimes", null)]
    [InlineData("", null)]
    [InlineData("on,off", null)]
    public void Multisampling_is_auto_on_or_off_and_nothing_else(string value, Mergefront.Desktop.Render.MsaaMode? expected)
    {
        var options = DesktopOptions.Parse(new[] { "--msaa", value }, out string? error);
        if (expected is null)
        {
            Assert.Null(options);
            Assert.Equal("--msaa needs auto, on or off", error);
            return;
        }
        Assert.NotNull(options);
        Assert.Equal(expected, options.Msaa);
    }
}
