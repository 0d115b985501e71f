/*
 * Runs the built program under a private X server and judges it by the PNG files it leaves behind.
 * One test has it photograph the units and checks file names, size, clear borders and a solid
 * model; the other takes a screenshot of the animation scene and looks for a button. Both follow
 * the same path: a fresh folder, a run that must exit with 0, decoding, then pixel checks, with
 * the folder removed even when an assertion fails.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.EndToEnd;

/// <summary>The developer photographer run through the real program: one transparent picture per unit level.</summary>
[Collection("Engine")]
public sealed class PhotographerToolTests
{
    [XvfbFact]
    public void Photograph_writes_every_level_of_both_units_with_a_transparent_background()
    {
        Assert.True(VirtualDisplay.ServerPath is not null, "Xvfb is missing: CI must install xvfb and libgl1-mesa-dri");
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-photo-" + Guid.NewGuid().ToString("N"));
        string output = Path.Combine(dir, "pictures");
        try
        {
            var run = DesktopProgram.RunUnderXvfb(new[] { "--data-dir", dir, "--photograph", output, "--width", "200", "--height", "200" });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
            // Only the file names are kept, without their folder, so they compare directly with
            // names such as Warrior_0.png.
            var names = Directory.GetFiles(output).Select(Path.GetFileName).ToHashSet();
            foreach (string unit in new[] { "Warrior", "Ranger" })
            {
                for (int level = 0; level < 10; level++) Assert.Contains($"{unit}_{level}.png", names);
            }
            // Two units times ten levels makes 20, and as those 20 names were found above, an
            // equal count proves there is no extra file.
            Assert.Equal(20, names.Count);

            // The framing follows each model: no picture has a drawn pixel on its outer edge.
            foreach (string? name in names)
            {
                var pic = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(output, name!)));
                for (int i = 0; i < pic.Width; i++)
                {
                    Assert.True(pic.Pixel(i, 0).A == 0, $"{name}: the model touches the top edge at x {i}");
                    Assert.True(pic.Pixel(i, pic.Height - 1).A == 0, $"{name}: the model touches the bottom edge at x {i}");
                }
                for (int j = 0; j < pic.Height; j++)
                {
                    Assert.True(pic.Pixel(0, j).A == 0, $"{name}: the model touches the left edge at y {j}");
                    Assert.True(pic.Pixel(pic.Width - 1, j).A == 0, $"{name}: the model touches the right edge at y {j}");
                }
            }

            var img = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(output, "Warrior_5.png")));
            Assert.Equal((200, 200), (img.Width, img.Height));
            Assert.Equal(0, img.Pixel(0, 0).A);
            Assert.Equal(0, img.Pixel(199, 199).A);
            int opaque = 0;
            // Rgba holds four bytes a pixel with alpha last, so the walk visits offsets 3, 7, 11
            // and so on. Half-transparent edge pixels don't count. The picture has 40,000 pixels,
            // so passing takes more than 0.5% of them fully opaque.
            for (int i = 3; i < img.Rgba.Length; i += 4) if (img.Rgba[i] == 255) opaque++;
            Assert.True(opaque > 200, $"only {opaque} opaque pixels: no model in the picture");
        }
        finally
        {
            // The test never creates this folder itself, so a run that failed early may have left
            // nothing to delete.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbFact]
    public void Animation_test_scene_opens_and_draws()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-anim-" + Guid.NewGuid().ToString("N"));
        try
        {
            string shot = Path.Combine(dir, "anim.png");
            var run = DesktopProgram.RunUnderXvfb(new[] { "--data-dir", dir, "--animation-test", "--screenshot", shot, "--frames", "20" });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
            var img = PngDecoder.Decode(File.ReadAllBytes(shot));
            // The first button opens the strip along the bottom edge, under the board.
            var first = Mergefront.Devtools.AnimationTest.ButtonRect(0, img.Width, img.Height);
            // Row 0 is the top, so this samples 20 pixels above the button's centre. The rectangle
            // is computed from the decoded picture's own size, which keeps the sample point right
            // at whatever size the program chose.
            var (r, g, b, _) = img.Pixel((int)first.Center.X, (int)first.Center.Y - 20);
            // A bluish pixel is the evidence: grey has equal red and blue and fails, and with red
            // at 60, blue must be at least 101. Green only appears in the message.
            Assert.True(b > r + 40, $"no button at the bottom-left: {r},{g},{b}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
