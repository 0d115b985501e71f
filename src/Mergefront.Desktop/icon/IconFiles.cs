using System.Buffers.Binary;
using Mergefront.Platform;

namespace Mergefront.Desktop.Icon;

/// <summary>
/// Writes the icon as the files that launchers and bundles want: PNGs for the freedesktop icon theme, an
/// .ico for the Windows program and an .icns for the macOS bundle (both of them PNG inside).
/// </summary>
internal static class IconFiles
{
    /// <summary>The sizes of the PNGs that go into the hicolor theme.</summary>
    public static readonly int[] ThemeSizes = { 64, 128, 256, 512 };

    public const string BaseName = "mergefront";

    /// <summary>Writes mergefront-N.png for every theme size, mergefront.ico and mergefront.icns into the folder.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var cache = new Dictionary<int, byte[]>();
        byte[] Png(int size)
        {
            if (!cache.TryGetValue(size, out var png)) cache[size] = png = PngEncoder.Encode(size, size, AppIcon.Paint(size));
            return png;
        }
        var written = new List<string>();
        foreach (int size in ThemeSizes)
        {
            string path = Path.Combine(folder, $"{BaseName}-{size}.png");
            File.WriteAllBytes(path, Png(size));
            written.Add(path);
        }
        string ico = Path.Combine(folder, BaseName + ".ico");
        File.WriteAllBytes(ico, Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, Png(s))).ToList()));
        written.Add(ico);
        string icns = Path.Combine(folder, BaseName + ".icns");
        File.WriteAllBytes(icns, Icns(IcnsTypes.Select(t => (t.Type, Png(t.Size))).ToList()));
        written.Add(icns);
        return written;
    }

    /// <summary>A Windows icon whose images are stored as PNG (understood since Windows Vista).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        int header = 6 + 16 * images.Count;
        var data = new byte[header + images.Sum(i => i.Png.Length)];
        var s = data.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], (ushort)images.Count);
        int offset = header;
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var e = s.Slice(6 + 16 * i, 16);
            // 0 stands for 256.
            e[0] = (byte)(size >= 256 ? 0 : size);
            e[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)offset);
            png.CopyTo(s[offset..]);
            offset += png.Length;
        }
        return data;
    }

    /// <summary>The macOS icon types that hold PNG data, with their pixel sizes (the @2x ones included).</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    /// <summary>A macOS icon family: "icns", the total length, then one typed, length-prefixed PNG each.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        int total = 8 + images.Sum(i => 8 + i.Png.Length);
        var data = new byte[total];
        var s = data.AsSpan();
        "icns"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32BigEndian(s[4..], (uint)total);
        int at = 8;
        foreach (var (type, png) in images)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(s[at..]);
            BinaryPrimitives.WriteUInt32BigEndian(s[(at + 4)..], (uint)(8 + png.Length));
            png.CopyTo(s[(at + 8)..]);
            at += 8 + png.Length;
        }
        return data;
    }
}
