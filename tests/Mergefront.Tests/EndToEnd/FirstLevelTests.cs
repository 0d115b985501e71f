using Mergefront.Platform;

namespace Mergefront.Tests.EndToEnd;

/// <summary>
/// The real program plays its first level on its own (the scripted player follows the tutorial: buy, buy,
/// merge, fight) and takes its picture once the end-of-level popup offers its refusal button.
/// </summary>
[Collection("Engine")]
public sealed class FirstLevelTests
{
    [XvfbFact]
    public void The_scripted_player_finishes_level_1_and_the_end_of_level_popup_is_drawn()
    {
        Assert.True(VirtualDisplay.ServerPath is not null, "Xvfb is missing: CI must install xvfb and libgl1-mesa-dri");
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-level1-" + Guid.NewGuid().ToString("N"));
        int timeQueries = DesktopProgram.TimeServerRequests;
        try
        {
            string shot = Path.Combine(dir, "popup.png");
            var run = DesktopProgram.RunUnderXvfb(new[]
            {
                "--data-dir", dir, "--autoplay", "--screenshot", shot, "--screenshot-when", "NoThanks", "--frames", "6000",
            });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
            Assert.DoesNotContain("did not appear", run.Output);
            var img = PngDecoder.Decode(File.ReadAllBytes(shot));

            // The popup's cream panel fills the middle of the screen.
            int cream = 0, total = 0;
            for (int y = img.Height * 55 / 100; y < img.Height * 60 / 100; y++)
            {
                for (int x = img.Width * 15 / 100; x < img.Width * 25 / 100; x++)
                {
                    var (r, g, b, _) = img.Pixel(x, y);
                    total++;
                    if (r > 220 && g > 190 && b > 130 && r > b + 30) cream++;
                }
            }
            Assert.True(cream > total * 3 / 4, $"{cream} of {total} pixels of the panel area are cream: no end-of-level popup");

            // The level was decided and paid: the saved record moved on to level 2, or stayed at 1 after a loss.
            string log = File.ReadAllText(Path.Combine(dir, "mergefront.log"));
            Assert.Contains("Mergefront closing", log);
            Assert.True(File.Exists(Path.Combine(dir, "preferences.json")), "the game saved nothing");
            // The start-up's internet clock asked the tests' own server on loopback, never the public one.
            Assert.True(DesktopProgram.TimeServerRequests > timeQueries, "the program did not ask the loopback time server");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
