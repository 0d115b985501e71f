/*
 * Checks two promises of VirtualDisplay against real Xvfb processes: servers running together stay
 * separate and clean up after themselves, and a client without the cookie is refused. The clean-up
 * check reads the X lock file and then /proc, to tell a server started by this test process from
 * one that belongs to another run.
 */
namespace Mergefront.Tests.EndToEnd;

/// <summary>The private X servers that the end-to-end tests run the program on.</summary>
public sealed class VirtualDisplayTests
{
    [XvfbFact]
    public void Servers_started_together_take_different_displays_and_stop_cleanly()
    {
        // Both servers must be alive together: disposing the first before starting the second
        // would free its number for reuse and prove nothing.
        var first = VirtualDisplay.Start("320x200x24");
        var second = VirtualDisplay.Start("320x200x24");
        string[] names = { first.Name, second.Name };
        try
        {
            Assert.NotEqual(first.Name, second.Name);
            Assert.All(names, n => Assert.Matches(@"^:\d+$", n));
            Assert.NotEqual(first.AuthorityFile, second.AuthorityFile);
        }
        finally
        {
            // Dispose waits for the server process to end, so the lock files are looked at only
            // after both servers have gone.
            first.Dispose();
            second.Dispose();
        }
        foreach (string name in names)
        {
            // The display number is free again at once, so another run may already hold it: only ours must be gone.
            string lockFile = $"/tmp/.X{name[1..]}-lock";
            // For ":3" the path is /tmp/.X3-lock. The file can vanish between the Exists check and
            // the read, which then counts as no owner.
            string owner = File.Exists(lockFile) ? ReadOrEmpty(lockFile).Trim() : "";
            Assert.False(owner.Length > 0 && IsXvfbOfOurs(owner), $"{lockFile} still names our server {owner}");
        }
        Assert.False(Directory.Exists(Path.GetDirectoryName(first.AuthorityFile)), "the cookie folder was left behind");
    }

    [XvfbFact]
    public void A_program_without_the_cookie_is_turned_away()
    {
        using var display = VirtualDisplay.Start("320x200x24");
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-noauth-" + Guid.NewGuid().ToString("N"));
        try
        {
            // With the cookie the program gets in (every other end-to-end test); without it the server says no.
            var refused = DesktopProgram.Run(DesktopProgram.DotnetHost, new[] { DesktopProgram.DllPath, "--data-dir", dir, "--frames", "1" },
                TimeSpan.FromMinutes(2), new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["XAUTHORITY"] = "/dev/null" });
            // An empty authority file gives the client no cookie to send. Exit code 1 alone could
            // come from another failure, so the message naming this display is checked too.
            Assert.Equal(1, refused.ExitCode);
            Assert.Contains($"cannot connect to the display {display.Name}", refused.Stderr);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static string ReadOrEmpty(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// Text that isn't a number is never looked up and counts as not ours.
    /// </summary>
    private static bool IsXvfbOfOurs(string pid) => int.TryParse(pid, out int id) && ParentIs(id, Environment.ProcessId);

    private static bool ParentIs(int pid, int parent)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The line reads like "812 (Xvfb) S 640 ...". The program name may itself hold spaces
            // or brackets, so the split starts two characters after the last closing bracket,
            // giving "S" in field 0 and the parent's id, 640, in field 1.
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.TryParse(fields[1], out int ppid) && ppid == parent;
        }
        catch (IOException)
        {
            // A process that has already ended has no stat file, so it can't be a server left
            // running.
            return false;
        }
    }
}
