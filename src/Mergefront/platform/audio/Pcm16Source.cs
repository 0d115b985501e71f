namespace Mergefront.Platform;

/// <summary>16-bit mono samples kept outside a clip's own memory (a file), read a block at a time.</summary>
public interface IPcm16Source
{
    int Count { get; }

    /// <summary>Copies samples from <paramref name="offset"/> on into <paramref name="destination"/>; returns how many (as many as fit and exist).</summary>
    int Read(int offset, Span<short> destination);
}

/// <summary>Samples in an array of this process.</summary>
public sealed class Pcm16Array : IPcm16Source
{
    private readonly short[] samples;

    /// <summary>Takes <paramref name="samples"/> over (no copy).</summary>
    public Pcm16Array(short[] samples) => this.samples = samples ?? throw new ArgumentNullException(nameof(samples));

    public int Count => samples.Length;

    internal short[] Samples => samples;

    public int Read(int offset, Span<short> destination)
    {
        int n = Math.Clamp(samples.Length - offset, 0, destination.Length);
        if (n > 0) samples.AsSpan(offset, n).CopyTo(destination);
        return n;
    }
}
