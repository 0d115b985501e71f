/*
 * Runs the desktop program once with an export folder and once without, and judges it by exit
 * code, console output and the files left on disk.
 */
namespace Mergefront.Tests.EndToEnd;

/// <summary>Writing the sounds out from the desktop program's command line, for listening; no display needed.</summary>
public sealed class ExportSoundsCommandTests
{
    [Fact]
    public void Export_writes_a_wav_file_of_every_clip_and_the_music_and_exits_0()
    {
        // The folder is only named here, not created, so the export has to make it; the clean-up
        // checks that it exists because a failed run may leave none.
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = DesktopProgram.RunProgram(new[] { "--export-sounds", dir }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
            var files = Directory.GetFiles(dir, "*.wav").Select(Path.GetFileName).ToList();
            // The count is exact, so adding or removing a sound means changing it here and in the
            // message checked below.
            Assert.Equal(22, files.Count);
            Assert.Contains("BackgroundMusic.wav", files);
            Assert.Contains("Buy.wav", files);
            var music = File.ReadAllBytes(Path.Combine(dir, "BackgroundMusic.wav"));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(music, 0, 4));
            Assert.Contains("Wrote 22 sound files", run.Stdout);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Export_without_a_folder_is_a_usage_error()
    {
        var run = DesktopProgram.RunProgram(new[] { "--export-sounds" });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--export-sounds needs a folder", run.Stderr);
    }
}
