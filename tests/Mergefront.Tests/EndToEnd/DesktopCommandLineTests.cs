/*
 * Starts the desktop program as a separate process with various arguments and checks the exit code
 * and the messages. Code 0 is success, 2 a command line that cannot be understood, and 1 a valid
 * command line that fails when carried out. Tests that get past the parsing take the display
 * variables away and use a temporary folder, which they delete even when an assertion fails.
 */
namespace Mergefront.Tests.EndToEnd;

/// <summary>The desktop program's command line; none of this needs a display.</summary>
public sealed class DesktopCommandLineTests
{
    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var run = DesktopProgram.RunProgram(new[] { "--help" });
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Usage: Mergefront.Desktop", run.Stdout);
        Assert.Contains("--screenshot PATH", run.Stdout);
        Assert.Contains("--version", run.Stdout);
        Assert.Contains("--write-icons DIR", run.Stdout);
    }

    /// <summary>
    /// The cases cover an unknown option, a value of the wrong form, a missing value and a value
    /// out of range: 10 is a whole number, yet --height refuses it. In "--data-dir --help" the
    /// second option must not be swallowed as the folder's name.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--width abc", "--width needs a whole number")]
    [InlineData("--height 10", "--height needs a whole number")]
    [InlineData("--frames", "--frames needs a whole number")]
    [InlineData("--screenshot", "--screenshot needs a file path")]
    [InlineData("--data-dir --help", "--data-dir needs a folder")]
    [InlineData("--msaa sometimes", "--msaa needs auto, on or off")]
    [InlineData("--msaa 1", "--msaa needs auto, on or off")]
    [InlineData("--time-server ftp://127.0.0.1/", "--time-server needs an absolute http or https address")]
    [InlineData("--time-server", "--time-server needs an absolute http or https address")]
    public void A_bad_option_or_value_names_it_prints_the_usage_and_exits_2(string args, string message)
    {
        // Splitting at spaces means that no case can hold a value with a space in it.
        var run = DesktopProgram.RunProgram(args.Split(' '));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr);
        Assert.Contains("Usage: Mergefront.Desktop", run.Stderr);
    }

    /// <summary>
    /// Two ways to fail: a plain file already has the name, or the parent is /proc, where Linux
    /// lets nobody create a folder, not even root.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("/proc/x")]
    public void A_picture_folder_that_cannot_be_made_is_named_and_exits_1_without_a_window(string where)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-photo-dir-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The data folder itself is usable, so only the picture folder can be what stops the
            // run.
            Directory.CreateDirectory(dir);
            string folder = where == "file" ? Path.Combine(dir, "a-file") : where;
            if (where == "file") File.WriteAllText(folder, "not a folder");
            // No display at all: the check comes before any window would open.
            var run = DesktopProgram.RunProgram(new[] { "--data-dir", dir, "--photograph", folder }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, run.ExitCode);
            Assert.Contains($"cannot create the picture folder '{folder}'", run.Stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_used_is_named_and_exits_1_before_any_window()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-bad-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            string blocked = Path.Combine(dir, "a-file");
            File.WriteAllText(blocked, "not a folder");
            // No display: had the window come first, the run would stop there, naming the display instead.
            var run = DesktopProgram.RunProgram(new[] { "--data-dir", blocked }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, run.ExitCode);
            Assert.Contains($"cannot use the data folder '{blocked}'", run.Stderr);
            // Both failures exit with 1, so the code alone cannot tell which came first; the
            // missing display message shows that the data folder was checked before the window.
            Assert.DoesNotContain("Cannot open a window", run.Stderr);
            // The file in the way must be left as it was, not replaced by a folder.
            Assert.Equal("not a folder", File.ReadAllText(blocked));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_1()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = DesktopProgram.RunProgram(new[] { "--data-dir", dir }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("Cannot open a window: no display (DISPLAY is not set)", run.Stderr);
            // The error must also reach the log in the data folder, for a user who started the
            // program without a terminal.
            Assert.Contains("Cannot open a window", File.ReadAllText(Path.Combine(dir, "mergefront.log")));
        }
        finally
        {
            // This test leaves it to the program to create the folder, so it may be missing if the
            // run failed early. Without the check, the delete would throw and hide the real
            // failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
