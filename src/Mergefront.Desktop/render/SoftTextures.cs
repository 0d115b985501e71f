/*
 * Paints five 64 x 64 white textures in the constructor, which needs the window's GL context, and
 * keeps them until Dispose. Make turns a function of the distance from the centre into alpha; Disc
 * and Shadow are the two falloffs. Callers pick a disc by softness or take the shadow blob.
 */
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>Round white textures with soft edges: contact shadows and particles are drawn with them.</summary>
internal sealed unsafe class SoftTextures : IDisposable
{
    private const int Size = 64;
    private readonly Rl.Texture2D[] discs;

    public SoftTextures()
    {
        // Four particle edges from hard to very soft, then the shadow blob.
        discs = new Rl.Texture2D[5];
        for (int i = 0; i < 4; i++) discs[i] = Make(r => Disc(r, i / 3f));
        discs[4] = Make(Shadow);
        ShadowBlob = discs[4];
    }

    public Rl.Texture2D ShadowBlob { get; }

    /// <summary>The particle disc nearest to the given softness 0..1.</summary>
    public Rl.Texture2D Particle(float softness) => discs[Math.Clamp((int)MathF.Round(softness * 3f), 0, 3)];

    private static float Disc(float r, float softness)
    {
        // At least 8% of the radius fades, so even softness 0 has a smooth rim; softness 1/3 is
        // solid up to 0.667 and half clear at 0.833.
        float inner = 1f - MathF.Max(0.08f, softness);
        if (r >= 1f) return 0f;
        if (r <= inner) return 1f;
        float t = (r - inner) / (1f - inner);
        return 1f - t * t * (3f - 2f * t);
    }

    private static float Shadow(float r)
    {
        if (r >= 1f) return 0f;
        float t = 1f - r * r;
        return t * t;
    }

    private static Rl.Texture2D Make(Func<float, float> alphaAt)
    {
        var pixels = (byte*)Rl.Raylib.MemAlloc(Size * Size * 4);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f) / Size * 2f - 1f, dy = (y + 0.5f) / Size * 2f - 1f;
                byte a = (byte)Math.Clamp((int)(alphaAt(MathF.Sqrt(dx * dx + dy * dy)) * 255f + 0.5f), 0, 255);
                int i = (y * Size + x) * 4;
                // White even where alpha is 0, so bilinear filtering brings no dark fringe into
                // the edge.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = a;
            }
        }
        var image = new Rl.Image
        {
            Data = pixels,
            Width = Size,
            Height = Size,
            Mipmaps = 1,
            Format = Rl.PixelFormat.UncompressedR8G8B8A8,
        };
        var tex = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        Rl.Raylib.SetTextureFilter(tex, Rl.TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose()
    {
        // This frees ShadowBlob too, as it is discs[4].
        foreach (var t in discs) Rl.Raylib.UnloadTexture(t);
    }
}
