/*
 * Starts the real program with --balance and checks its exit code and printed text: a short run
 * must print a table and a summary, and a bad level count must be refused with exit code 2.
 */
namespace Mergefront.Tests.EndToEnd;

/// <summary>The balance run from the desktop program's command line; no display needed.</summary>
public sealed class BalanceCommandTests
{
    [Fact]
    public void Balance_plays_headless_prints_the_table_and_exits_0_without_a_display()
    {
        // A null value removes the variable from the child's environment, so a display on the test
        // machine cannot help the run.
        var run = DesktopProgram.RunProgram(new[] { "--balance", "3" }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
        string[] lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("level  won  losses", lines[0]);
        // Level 1 must be won with 0 losses.
        Assert.Matches(@"^\s+1\s+yes\s+0\s", lines[1]);
        Assert.Contains(lines, l => l.StartsWith("3 levels, 3 won on the first try", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--balance 0")]
    [InlineData("--balance many")]
    public void Balance_refuses_a_level_count_that_is_not_a_number_from_1(string args)
    {
        var run = DesktopProgram.RunProgram(args.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--balance needs a number of levels from 1 to 1000", run.Stderr);
    }
}
