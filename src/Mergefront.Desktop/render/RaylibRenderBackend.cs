using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// The desktop's render backend: cameras render into GPU render textures, kept in the texture's
/// <see cref="Texture.BackendHandle"/> as a boxed <see cref="Rl.RenderTexture2D"/> (made on first use,
/// remade when the size changes). The texture is stored bottom row first, as OpenGL does: whoever draws
/// it flips it (a negative source height).
/// </summary>
internal sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private readonly SceneRenderer renderer;
    private readonly List<RenderTexture> made = new();
    // The portraits are many targets of one size, filmed one at a time: they share a depth buffer.
    private readonly SharedDepthTargets targets = new();

    private readonly unsafe delegate* unmanaged<void> finish = (delegate* unmanaged<void>)GlEntry.Find("glFinish");

    public RaylibRenderBackend(SceneRenderer renderer) => this.renderer = renderer;

    /// <summary>
    /// A picture taken outside the frame's drawing (a unit's portrait): drawn, then waited for. On a software
    /// renderer the frame's drawing then reuses that picture's finished batch; without the wait the frames after
    /// a few portraits went on in batches of their own, and the ones they no longer came back to kept their
    /// drawing (some 10-15 MB of a fight, measured).
    /// </summary>
    public unsafe void RenderCamera(Camera camera, RenderTexture target)
    {
        RenderInFrame(camera, target);
        if (finish != null) finish();
    }

    /// <summary>A camera with a target texture drawn as part of the frame, before the window's own cameras: no wait.</summary>
    internal void RenderInFrame(Camera camera, RenderTexture target)
    {
        var rt = Target(target);
        Rl.Raylib.BeginTextureMode(rt);
        renderer.Draw(camera, target.Width, target.Height);
        Rl.Raylib.EndTextureMode();
    }

    public unsafe byte[] ReadPixels(RenderTexture source)
    {
        int w = source.Width, h = source.Height;
        var result = new byte[w * h * 4];
        if (source.BackendHandle is not Rl.RenderTexture2D rt) return result;
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Format != Rl.PixelFormat.UncompressedR8G8B8A8) Rl.Raylib.ImageFormat(ref image, Rl.PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            int stride = w * 4;
            // OpenGL keeps the bottom row first; the game's pixels start at the top.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * stride, stride).CopyTo(result.AsSpan(y * stride));
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
        return result;
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture.BackendHandle is Rl.RenderTexture2D rt)
        {
            targets.Release(rt);
            texture.BackendHandle = null;
        }
        if (texture is RenderTexture r) made.Remove(r);
    }

    /// <summary>The GPU render texture of <paramref name="target"/>, made or remade to its size.</summary>
    public Rl.RenderTexture2D Target(RenderTexture target)
    {
        if (target.BackendHandle is Rl.RenderTexture2D rt && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height)
        {
            return rt;
        }
        ReleaseTexture(target);
        var fresh = targets.Make(target.Width, target.Height);
        if (fresh.Id == 0) fresh = Rl.Raylib.LoadRenderTexture(target.Width, target.Height);
        Rl.Raylib.SetTextureFilter(fresh.Texture, Rl.TextureFilter.Bilinear);
        target.BackendHandle = fresh;
        made.Add(target);
        return fresh;
    }

    public void Dispose()
    {
        foreach (var t in made.ToArray()) ReleaseTexture(t);
        targets.Dispose();
    }
}
