namespace Mergefront.Platform;

/// <summary>Any texture as it is, a render texture of a 3D preview for instance.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 of the picture as seen: x from the left, y from the bottom.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
