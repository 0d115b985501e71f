/*
 * Runs the desktop program with its version and icon switches and checks what it prints and
 * writes, parsing the binary icon containers by hand. The expected version is read from the build
 * properties by PropsVersion, so a version bump needs no change here. The PNG files go through
 * AssertIconLike, which looks for a real drawing, while the images inside the .ico and .icns are
 * decoded and compared with the sizes their entries state. Output goes to a temporary folder or
 * file that the test removes in its finally block.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Mergefront.Platform;

namespace Mergefront.Tests.EndToEnd;

/// <summary>The program's version and the icon files it paints for launchers and bundles; no display needed.</summary>
public sealed class IconAndVersionTests
{
    /// <summary>The one version of the build, as Directory.Build.props says.</summary>
    internal static string PropsVersion
    {
        get
        {
            string props = File.ReadAllText(Path.Combine(DesktopProgram.RepositoryRoot, "Directory.Build.props"));
            // Without a Version element the match fails and the group's value is empty, which the
            // pattern check in the version test then rejects.
            return Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        }
    }

    [Fact]
    public void Version_prints_the_build_version_and_the_log_starts_with_it()
    {
        string version = PropsVersion;
        // The pattern has no end anchor, so a suffix is accepted: both 1.4.0 and 1.4.0-beta pass.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        var run = DesktopProgram.RunProgram(new[] { "--version" });
        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Mergefront {version}", run.Stdout.Trim());

        string dir = Path.Combine(Path.GetTempPath(), "mergefront-version-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Without a display the program stops at the window, after the log has been opened.
            var started = DesktopProgram.RunProgram(new[] { "--data-dir", dir }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, started.ExitCode);
            // ReadLines reads lazily, so just the start of the log is fetched; First throws if the
            // log is empty.
            string first = File.ReadLines(Path.Combine(dir, "mergefront.log")).First();
            Assert.Contains($"Mergefront {version} starting", first);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Write_icons_paints_the_theme_pngs_an_ico_and_an_icns_whose_images_have_their_stated_sizes()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mergefront-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = DesktopProgram.RunProgram(new[] { "--write-icons", dir });
            Assert.True(run.ExitCode == 0, run.Output);
            foreach (int size in new[] { 64, 128, 256, 512 })
            {
                var img = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(dir, $"mergefront-{size}.png")));
                Assert.Equal((size, size), (img.Width, img.Height));
                AssertIconLike(img, $"{size} px png");
            }

            byte[] ico = File.ReadAllBytes(Path.Combine(dir, "mergefront.ico"));
            // An .ico starts with two little-endian 16-bit numbers, a reserved 0 and the type 1
            // for icons; the image count follows at byte 4.
            Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
            int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            Assert.True(count >= 5, $"{count} images in the .ico");
            var icoSizes = new List<int>();
            for (int i = 0; i < count; i++)
            {
                // Directory entries of 16 bytes follow the 6-byte header, so the entry for i = 2
                // starts at byte 38.
                var e = ico.AsSpan(6 + 16 * i, 16);
                // The width is stored in one byte, which cannot hold 256, so the format writes 0
                // for it.
                int size = e[0] == 0 ? 256 : e[0];
                int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
                int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
                Assert.True(offset + length <= ico.Length, $".ico image {i} runs past the end");
                // The image is handed to the PNG decoder as it is, so entries stored as bitmaps
                // would fail here.
                var img = PngDecoder.Decode(ico.AsSpan(offset, length).ToArray());
                Assert.Equal((size, size), (img.Width, img.Height));
                icoSizes.Add(size);
            }
            Assert.Contains(256, icoSizes);
            Assert.Contains(32, icoSizes);

            byte[] icns = File.ReadAllBytes(Path.Combine(dir, "mergefront.icns"));
            Assert.Equal("icns"u8.ToArray(), icns[..4]);
            // Unlike the .ico, an .icns is big-endian, and its length field counts the whole file
            // including the 8-byte header.
            Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
            var expected = new Dictionary<string, int> { ["ic07"] = 128, ["ic08"] = 256, ["ic09"] = 512, ["ic10"] = 1024, ["icp5"] = 32 };
            var seen = new HashSet<string>();
            // Entries follow one another after the file header, and the step to the next comes
            // from the entry's own length.
            for (int at = 8; at < icns.Length;)
            {
                string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
                // The length includes the entry's 8-byte header, so it must exceed 8. This check
                // also keeps the loop moving: a length of 0 would read the same entry forever.
                Assert.True(length > 8 && at + length <= icns.Length, $".icns entry {type} has a bad length {length}");
                var img = PngDecoder.Decode(icns.AsSpan(at + 8, length - 8).ToArray());
                // Types missing from the table are still decoded as PNG, but their size is not
                // compared.
                if (expected.TryGetValue(type, out int size)) Assert.Equal((size, size), (img.Width, img.Height));
                seen.Add(type);
                at += length;
            }
            // The file may hold further types; the check fails only when one of the expected ones
            // is absent.
            Assert.Superset(expected.Keys.ToHashSet(), seen);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Write_icons_into_a_place_that_is_a_file_says_so_and_exits_1()
    {
        // GetTempFileName also creates the file, so the path is already taken when the program
        // tries to use it as a folder.
        string file = Path.GetTempFileName();
        try
        {
            var run = DesktopProgram.RunProgram(new[] { "--write-icons", file });
            Assert.Equal(1, run.ExitCode);
            Assert.Contains($"cannot write the icons into '{file}'", run.Stderr);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Transparent corners around an opaque, colourful middle: a drawn icon, not an empty or filled square.</summary>
    internal static void AssertIconLike(PngImage img, string what)
    {
        Assert.True(img.Pixel(0, 0).A == 0 && img.Pixel(img.Width - 1, 0).A == 0, $"{what}: the corners are not transparent");
        Assert.Equal(255, img.Pixel(img.Width / 2, img.Height / 2).A);
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Rgba.Length; i += 4)
        {
            // Keeps the top four bits of each channel, so slight shading does not count as new
            // colours: 5A, C3, 1F in hex becomes 5C1. Pixels that are not fully opaque, such as
            // soft edges, are left out.
            if (img.Rgba[i + 3] == 255) colours.Add(img.Rgba[i] >> 4 << 8 | img.Rgba[i + 1] >> 4 << 4 | img.Rgba[i + 2] >> 4);
        }
        Assert.True(colours.Count > 20, $"{what}: only {colours.Count} colours");
    }
}
