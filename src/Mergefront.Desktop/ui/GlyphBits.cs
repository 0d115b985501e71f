namespace Mergefront.Desktop;

/// <summary>
/// A glyph's coverage kept small until the atlas needs it: runs of one value (the clear space around and the
/// solid inside of a stroke) as a count and the value, everything else as literals (PackBits: a control byte
/// 0-127 is that many plus one literals, 129-255 is one value repeated 257 minus it times).
/// </summary>
internal static class GlyphBits
{
    public static byte[] Pack(ReadOnlySpan<byte> pixels)
    {
        var output = new List<byte>(pixels.Length / 4 + 16);
        int i = 0;
        while (i < pixels.Length)
        {
            int run = 1;
            while (i + run < pixels.Length && run < 128 && pixels[i + run] == pixels[i]) run++;
            if (run >= 2)
            {
                output.Add((byte)(257 - run));
                output.Add(pixels[i]);
                i += run;
                continue;
            }
            // Literals up to the next run of two or more.
            int start = i, count = 0;
            while (i < pixels.Length && count < 128 && !(i + 1 < pixels.Length && pixels[i + 1] == pixels[i]))
            {
                i++;
                count++;
            }
            if (count == 0)
            {
                // A run starts here after all (it ended the literals just above).
                continue;
            }
            output.Add((byte)(count - 1));
            for (int k = 0; k < count; k++) output.Add(pixels[start + k]);
        }
        return output.ToArray();
    }

    /// <summary>Unpacks into <paramref name="pixels"/>, which must be exactly as long as what was packed.</summary>
    public static void Unpack(ReadOnlySpan<byte> packed, Span<byte> pixels)
    {
        int at = 0, o = 0;
        while (at < packed.Length)
        {
            int control = packed[at++];
            if (control < 128)
            {
                packed.Slice(at, control + 1).CopyTo(pixels[o..]);
                at += control + 1;
                o += control + 1;
            }
            else
            {
                int run = 257 - control;
                pixels.Slice(o, run).Fill(packed[at++]);
                o += run;
            }
        }
        if (o != pixels.Length) throw new InvalidDataException($"a packed glyph unpacked to {o} bytes, not {pixels.Length}");
    }
}
