using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// GPU copies of the interface's textures. A <see cref="Texture2D"/> is uploaded on first use and again
/// whenever its version changes; uploads of textures the game has dropped are freed now and then. A
/// <see cref="RenderTexture"/> is owned by the 3D renderer, which keeps a boxed Raylib render texture in
/// its backend handle; it is drawn upside down (OpenGL keeps the bottom row first).
/// </summary>
internal sealed class UiTextures : IDisposable
{
    private sealed class Upload
    {
        public Rl.Texture2D Gpu;
        public int Version;
    }

    private readonly ConditionalWeakTable<Texture2D, Upload> uploads = new();
    private readonly List<(WeakReference<Texture2D> Owner, Upload Upload)> all = new();
    private int framesToSweep = 600;

    /// <summary>The GPU texture id for drawing, and whether its rows are stored bottom first. 0 when there is nothing to draw yet.</summary>
    public (uint Id, bool FlipV) Resolve(Texture texture)
    {
        switch (texture)
        {
            case Texture2D t2:
                return (Get(t2).Id, false);
            case RenderTexture rt when rt.BackendHandle is Rl.RenderTexture2D gpu:
                return (gpu.Texture.Id, true);
            default:
                return (0, false);
        }
    }

    private Rl.Texture2D Get(Texture2D tex)
    {
        if (uploads.TryGetValue(tex, out var up))
        {
            if (up.Version != tex.Version)
            {
                if (up.Gpu.Width == tex.Width && up.Gpu.Height == tex.Height)
                {
                    Rl.Raylib.UpdateTexture(up.Gpu, tex.Pixels);
                    GenerateMipmaps(ref up.Gpu);
                }
                else
                {
                    Rl.Raylib.UnloadTexture(up.Gpu);
                    up.Gpu = Create(tex);
                }
                up.Version = tex.Version;
            }
            return up.Gpu;
        }
        up = new Upload { Gpu = Create(tex), Version = tex.Version };
        uploads.Add(tex, up);
        all.Add((new WeakReference<Texture2D>(tex), up));
        return up.Gpu;
    }

    private static unsafe Rl.Texture2D Create(Texture2D tex)
    {
        // Every level at once, made here: a software driver's own mipmaps cost far more (see MipChain).
        var image = MipChain.Build(tex.Pixels, tex.Width, tex.Height, 4, Rl.PixelFormat.UncompressedR8G8B8A8);
        try
        {
            var gpu = Rl.Raylib.LoadTextureFromImage(image);
            Filter(gpu);
            return gpu;
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    private static void Filter(Rl.Texture2D gpu)
    {
        Rl.Raylib.SetTextureFilter(gpu, gpu.Mipmaps > 1 ? Rl.TextureFilter.Trilinear : Rl.TextureFilter.Bilinear);
        Rl.Raylib.SetTextureWrap(gpu, Rl.TextureWrap.Clamp);
    }

    private static unsafe void GenerateMipmaps(ref Rl.Texture2D gpu)
    {
        // Icons are drawn well below their size; mipmaps keep them from sparkling.
        fixed (Rl.Texture2D* p = &gpu) Rl.Raylib.GenTextureMipmaps(p);
        Filter(gpu);
    }

    /// <summary>Call once a frame: every few seconds frees the uploads of textures that no longer exist.</summary>
    public void Tick()
    {
        if (--framesToSweep > 0) return;
        framesToSweep = 600;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].Owner.TryGetTarget(out _)) continue;
            Rl.Raylib.UnloadTexture(all[i].Upload.Gpu);
            all.RemoveAt(i);
        }
    }

    /// <summary>The live uploads: how many, the bytes of the pixels kept in memory, and of their GPU copies, mipmaps included.</summary>
    internal (int Count, long CpuBytes, long GpuBytes) Footprint()
    {
        int n = 0;
        long cpu = 0, gpu = 0;
        foreach (var (owner, up) in all)
        {
            if (!owner.TryGetTarget(out var tex)) continue;
            n++;
            cpu += tex.Pixels.Length;
            gpu += (long)up.Gpu.Width * up.Gpu.Height * 4 * (up.Gpu.Mipmaps > 1 ? 4 : 3) / 3;
        }
        return (n, cpu, gpu);
    }

    public void Dispose()
    {
        foreach (var (_, up) in all) Rl.Raylib.UnloadTexture(up.Gpu);
        all.Clear();
        uploads.Clear();
    }
}
