using System.Buffers.Binary;
using Mergefront.Platform;

namespace Mergefront.Content.Sounds;

/// <summary>Writes a clip as a mono 16-bit PCM WAV file, so the synthesised sounds can be listened to anywhere.</summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    public static void Write(string path, AudioClip clip)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(file, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        int count = clip.SampleCount;
        int dataBytes = count * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2); // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16); // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        Span<short> block = stackalloc short[1024];
        for (int at = 0; at < count; at += block.Length)
        {
            int n = clip.ReadPcm16(at, block);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + (at + i) * 2)..], block[i]);
        }
        stream.Write(bytes);
    }

    /// <summary>A sample in -1..1 as a signed 16-bit value; louder samples are clipped, not wrapped.</summary>
    public static short ToPcm16(float sample) => AudioClip.ToPcm16(sample);
}
