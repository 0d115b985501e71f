/*
 * Checks the WAV bytes WavWriter produces: the 44-byte header field by field, the sample
 * conversion, and that the stream and path overloads agree.
 */
using System.Buffers.Binary;
using System.Text;
using Mergefront.Content.Sounds;
using Mergefront.Content;
using Mergefront.Platform;

namespace Mergefront.Tests.Content;

public sealed class WavWriterTests
{
    [Fact]
    public void A_clip_is_written_as_mono_16_bit_pcm()
    {
        var clip = new AudioClip("Test", new[] { 0f, 0.5f, -1f, 1.5f, float.NaN }, 22050);
        using var ms = new MemoryStream();
        WavWriter.Write(ms, clip);
        var b = ms.ToArray();

        int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        short I16(int at) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at));
        string Tag(int at) => Encoding.ASCII.GetString(b, at, 4);

        Assert.Equal(44 + 10, b.Length);
        Assert.Equal(("RIFF", 36 + 10, "WAVE", "fmt ", 16), (Tag(0), I32(4), Tag(8), Tag(12), I32(16)));
        // A 16-bit mono frame takes 2 bytes, so the byte rate is 22050 * 2 = 44100.
        Assert.Equal((1, 1, 22050, 44100, 2, 16), (I16(20), I16(22), I32(24), I32(28), I16(32), I16(34)));
        Assert.Equal(("data", 10), (Tag(36), I32(40)));
        // Samples are clamped to -1..1 and scaled by 32767: 0.5 gives 16383.5, rounded to 16384,
        // and 1.5 gives 32767. NaN becomes silence.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767, 0 }, Enumerable.Range(0, 5).Select(i => I16(44 + 2 * i)));
    }

    [Fact]
    public void Writing_to_a_path_gives_the_same_bytes()
    {
        var clip = GameSounds.Shared.Click;
        string path = Path.Combine(Path.GetTempPath(), $"mergefront-wav-{Guid.NewGuid():N}.wav");
        try
        {
            WavWriter.Write(path, clip);
            using var ms = new MemoryStream();
            WavWriter.Write(ms, clip);
            Assert.Equal(ms.ToArray(), File.ReadAllBytes(path));
            Assert.Equal(44 + clip.SampleCount * 2, new FileInfo(path).Length);
        }
        finally
        {
            // File.Delete does not throw for a missing file, so a failed write still reports its
            // own error.
            File.Delete(path);
        }
    }
}
