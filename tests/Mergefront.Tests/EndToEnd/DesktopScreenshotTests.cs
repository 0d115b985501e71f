using Mergefront.Content.Devtools;
using Mergefront.Content;
using Mergefront.Platform;

namespace Mergefront.Tests.EndToEnd;

/// <summary>
/// Starts the real desktop program in a virtual display, lets it draw 30 frames of the showcase and reads
/// the screenshot back. Where to look is worked out from the same scene built headless: the camera's
/// projection gives the pixels of a board cell and of two units, the interface layout gives the caption's box.
/// </summary>
[Collection("Engine")]
public sealed class DesktopScreenshotTests
{
    private const int Width = 540;
    private const int Height = 960;

    [XvfbFact]
    public void The_program_draws_the_board_the_units_on_their_sides_and_the_caption()
    {
        Assert.True(VirtualDisplay.ServerPath is not null, "Xvfb is missing: CI must install xvfb and libgl1-mesa-dri");
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            var run = DesktopProgram.RunUnderXvfb(new[] { "--data-dir", dir, "--scene", "Showcase", "--screenshot", shot, "--frames", "30" });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
            Assert.True(File.Exists(shot), "no screenshot written:\n" + run.Output);
            Assert.True(File.Exists(Path.Combine(dir, "mergefront.log")), "no log file in the data folder");
            var img = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((Width, Height), (img.Width, img.Height));

            var distinct = new HashSet<int>();
            for (int i = 0; i < img.Rgba.Length; i += 4) distinct.Add(img.Rgba[i] << 16 | img.Rgba[i + 1] << 8 | img.Rgba[i + 2]);
            Assert.True(distinct.Count > 2000, $"only {distinct.Count} colours: the picture is (nearly) blank");

            var layout = Layout();
            var cell = Average(img, layout.EmptyCell);
            Assert.True(cell.G > 0.45f && cell.G > cell.R + 0.12f && cell.G > cell.B + 0.2f, $"board cell at {layout.EmptyCell} is {cell}, not grass green");

            // Handedness: the knights stand on column -2 (left), the archers on column 2 (right).
            var knight = Average(img, layout.Knight);
            Assert.True(knight.B > knight.R + 0.2f && knight.B > knight.G + 0.05f, $"left unit at {layout.Knight} is {knight}, not the blue knight");
            var archer = Average(img, layout.Archer);
            Assert.True(archer.G > archer.R + 0.1f && archer.G > archer.B + 0.1f, $"right unit at {layout.Archer} is {archer}, not the green archer");

            int light = 0, dark = 0, total = 0;
            var box = layout.Caption;
            for (int y = (int)box.YMin; y < (int)box.YMax; y++)
            {
                for (int x = (int)box.XMin; x < (int)box.XMax; x++)
                {
                    var (r, g, b, _) = img.Pixel(x, Height - 1 - y);
                    total++;
                    if (Math.Min(r, Math.Min(g, b)) > 215) light++;
                    if (Math.Max(r, Math.Max(g, b)) < 130) dark++;
                }
            }
            Assert.True(light > total / 40, $"caption box {box}: {light} of {total} pixels light, no text drawn");
            Assert.True(dark > total / 10, $"caption box {box}: {dark} of {total} pixels dark, no top bar behind the text");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbFact]
    public void A_screenshot_that_cannot_be_written_is_reported_and_exits_1()
    {
        Assert.True(VirtualDisplay.ServerPath is not null, "Xvfb is missing: CI must install xvfb and libgl1-mesa-dri");
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A file stands where the picture's folder would have to be.
            string blocker = Path.Combine(dir, "blocker");
            File.WriteAllText(blocker, "");
            string shot = Path.Combine(blocker, "shot.png");
            var run = DesktopProgram.RunUnderXvfb(new[] { "--data-dir", dir, "--screenshot", shot, "--frames", "2" });
            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}:\n{run.Output}");
            Assert.Contains($"Could not write the screenshot '{shot}'", run.Stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The very first frame of a game is the one a start is judged by: its outlined texts are painted into their
    /// pictures in that frame, and must still land where every later frame shows them (the shop button's plus and
    /// price). A fault that drew them at the window's corner showed only in the frames that painted a picture.
    /// </summary>
    [XvfbFact]
    public void The_first_frame_shows_the_shop_buttons_texts_in_their_places()
    {
        Assert.True(VirtualDisplay.ServerPath is not null, "Xvfb is missing: CI must install xvfb and libgl1-mesa-dri");
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "first.png");
            var run = DesktopProgram.RunUnderXvfb(new[] { "--data-dir", dir, "--screenshot", shot, "--frames", "1" });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
            var img = PngDecoder.Decode(File.ReadAllBytes(shot));
            Assert.Equal((Width, Height), (img.Width, img.Height));
            var (plus, price) = ShopTexts();
            // White glyphs over the orange face and the dark price bar; the price's left half only, clear of the tutorial's hand.
            var priceLeft = new Rect(price.XMin, price.YMin, price.width * 0.5f, price.height);
            foreach (var (name, box) in new[] { ("plus", plus), ("price", priceLeft) })
            {
                float white = WhiteShare(img, box);
                Assert.True(white > 0.04f, $"the {name} text's box {box} is {white:P1} white on the first frame: its text is not there");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The melee buy button's "+" and price boxes (pixels from the lower-left corner), from the game scene built headless.</summary>
    private static (Rect Plus, Rect Price) ShopTexts()
    {
        using var host = new HeadlessHost(Width, Height);
        Mergefront.Devtools.HeadlessGameScene.Load(host);
        var button = GameObject.Find("MeleeButton")?.Transform ?? throw new InvalidOperationException("no MeleeButton");
        Rect Box(string name) => UiGeometry.ScreenRect(button.FindDeep(name)?.GameObject.RectTransform ?? throw new InvalidOperationException($"no {name} on the button"));
        return (Box("Plus"), Box("CostText"));
    }

    /// <summary>The share of a box's pixels (given from the lower-left corner) that are near white.</summary>
    private static float WhiteShare(PngImage img, Rect box)
    {
        int white = 0, total = 0;
        for (int y = (int)box.YMin; y < (int)box.YMax; y++)
        {
            for (int x = (int)box.XMin; x < (int)box.XMax; x++)
            {
                if ((uint)x >= (uint)img.Width || (uint)y >= (uint)img.Height) continue;
                var (r, g, b, _) = img.Pixel(x, img.Height - 1 - y);
                total++;
                if (Math.Min(r, Math.Min(g, b)) > 215) white++;
            }
        }
        return total == 0 ? 0f : white / (float)total;
    }

    private sealed record ShotLayout(Vector2 EmptyCell, Vector2 Knight, Vector2 Archer, Rect Caption);

    /// <summary>Screen positions (pixels from the lower-left corner) taken from the showcase built headless.</summary>
    private static ShotLayout Layout()
    {
        using var host = new HeadlessHost(Width, Height);
        ShowcaseScene.Register();
        SceneManager.LoadSceneNow(ShowcaseScene.Name);
        host.Step();
        var cam = Camera.Main ?? throw new InvalidOperationException("the showcase has no main camera");
        Vector2 At(float x, float y, float z)
        {
            var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
            return new Vector2(p.X, p.Y);
        }
        var caption = GameObject.Find("LevelText")?.RectTransform ?? throw new InvalidOperationException("no LevelText widget");
        return new ShotLayout(At(-2f, 0f, 2f), At(-2f, 0.62f, 0f), At(2f, 0.62f, 0f), UiGeometry.ScreenRect(caption));
    }

    /// <summary>Mean colour (0..1) of a 7 x 7 patch around a point given from the lower-left corner.</summary>
    private static (float R, float G, float B) Average(PngImage img, Vector2 at)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        int cx = (int)at.X, cy = img.Height - 1 - (int)at.Y;
        for (int y = cy - 3; y <= cy + 3; y++)
        {
            for (int x = cx - 3; x <= cx + 3; x++)
            {
                if ((uint)x >= (uint)img.Width || (uint)y >= (uint)img.Height) continue;
                var p = img.Pixel(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        }
        return n == 0 ? (0, 0, 0) : (r / n / 255f, g / n / 255f, b / n / 255f);
    }
}
