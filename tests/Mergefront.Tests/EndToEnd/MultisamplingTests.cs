/*
 * Starts the program for two frames in a virtual display and learns from its log which driver and
 * multisampling it ended up with; Start does one such run, and the test compares runs with
 * different switches.
 */
using System.Text.RegularExpressions;

namespace Mergefront.Tests.EndToEnd;

/// <summary>The window's multisampling: chosen by the driver unless --msaa says otherwise.</summary>
[Collection("Engine")]
public sealed class MultisamplingTests
{
    /// <summary>
    /// Ties the tests to the wording of the program's log line; rewording it there makes Start
    /// fail.
    /// </summary>
    private static readonly Regex GraphicsLine = new(@"Graphics: (?<driver>.+), multisampling (?<msaa>on|off)");

    private static (string Driver, string Msaa) Start(params string[] extra)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-msaa-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = DesktopProgram.RunUnderXvfb(new[] { "--data-dir", dir, "--frames", "2", "--width", "200", "--height", "300" }.Concat(extra));
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
            var m = GraphicsLine.Match(File.ReadAllText(Path.Combine(dir, "mergefront.log")));
            Assert.True(m.Success, "the log names the graphics driver and the multisampling");
            return (m.Groups["driver"].Value, m.Groups["msaa"].Value);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbFact]
    public void A_software_renderer_draws_without_multisampling_unless_it_is_asked_for()
    {
        var (driver, msaa) = Start();
        // The expected default depends on the machine: a driver named as one of these software
        // renderers must give off, any other on. The explicit switches below must win in both
        // cases.
        bool software = new[] { "llvmpipe", "softpipe", "swrast" }.Any(s => driver.Contains(s, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(software ? "off" : "on", msaa);
        Assert.Equal("on", Start("--msaa", "on").Msaa);
        Assert.Equal("off", Start("--msaa", "off").Msaa);
    }
}
