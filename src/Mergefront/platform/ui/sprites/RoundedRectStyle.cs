namespace Mergefront.Platform;

/// <summary>The look of a procedural panel or button. Sizes are canvas units; equal styles share one sprite.</summary>
public sealed record RoundedRectStyle
{
    public int Width { get; init; } = 200;

    public int Height { get; init; } = 100;

    public float Radius { get; init; } = 24f;

    /// <summary>Fill colour at the top edge; the fill blends to <see cref="Bottom"/> downwards.</summary>
    public Color Top { get; init; } = Color.White;

    public Color Bottom { get; init; } = Color.White;

    public float BorderWidth { get; init; }

    public Color BorderColor { get; init; } = new(0, 0, 0, 1);

    /// <summary>A darker band of this height along the bottom, inside the rectangle: the chunky "pressable" look.</summary>
    public float Lip { get; init; }

    /// <summary>The lip is <see cref="Bottom"/> shaded towards this colour by this colour's alpha.</summary>
    public Color LipColor { get; init; } = new(0, 0, 0, 0.35f);

    /// <summary>Strength of a soft white highlight over the upper half (0 for none).</summary>
    public float Gloss { get; init; }

    /// <summary>Shadow offset in canvas units, y up (so negative y drops it below).</summary>
    public Vector2 ShadowOffset { get; init; }

    /// <summary>Blur radius of the drop shadow; no shadow when both this and the offset are zero.</summary>
    public float ShadowBlur { get; init; }

    public Color ShadowColor { get; init; } = new(0, 0, 0, 0.35f);

    /// <summary>Texture pixels per canvas unit; below 1 saves memory on big panels.</summary>
    public float Resolution { get; init; } = 1f;

    public RoundedRectStyle WithSize(int width, int height) => this with { Width = width, Height = height };
}
