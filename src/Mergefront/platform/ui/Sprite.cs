namespace Mergefront.Platform;

/// <summary>
/// A picture for an image widget: a region of a texture (a <see cref="Texture2D"/> or a
/// <see cref="RenderTexture"/>), with the border that 9-slicing keeps unstretched.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect region, Vector4 border = default, float pixelsPerUnit = 1f, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        Texture = texture;
        Region = region;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    /// <summary>A sprite showing the whole texture.</summary>
    public static Sprite Create(Texture texture, string name = "", Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), border, 1f, name.Length > 0 ? name : texture.Name);

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, x from the left edge and y from the top edge (as the rows are stored).</summary>
    public Rect Region { get; }

    /// <summary>Edges in pixels kept at their size when sliced: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>
    /// Pixels of the region that lie outside the widget's rectangle: left, bottom, right, top. A drop shadow
    /// or a glow uses it, so the shape itself fills the rectangle and the shadow spills over.
    /// </summary>
    public Vector4 Outset { get; init; }

    /// <summary>Texture pixels per canvas unit (for borders, outsets and native size).</summary>
    public float PixelsPerUnit { get; }

    public string Name { get; set; }

    /// <summary>Size of the region in canvas units, without the outset.</summary>
    public Vector2 Size => new((Region.width - Outset.X - Outset.Z) / PixelsPerUnit, (Region.height - Outset.Y - Outset.W) / PixelsPerUnit);

    public override string ToString() => $"Sprite {Name} ({Region.width}x{Region.height})";
}
