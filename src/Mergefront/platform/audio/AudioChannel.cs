namespace Mergefront.Platform;

/// <summary>The mixer's channels; each has one global volume.</summary>
public enum AudioChannel
{
    Music = 0,
    Sounds = 1,
    Interface = 2,
}
