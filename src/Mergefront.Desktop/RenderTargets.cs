using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// Render textures built as Raylib builds them (an RGBA colour texture in a framebuffer), with the depth buffer
/// chosen: none for flat pictures, or one shared by every target of a size for scenes drawn into them one after
/// another. The software renderer keeps a depth buffer in the process's memory, four bytes a pixel.
/// </summary>
internal static class RenderTargets
{
    /// <summary>A target without a depth buffer, for pictures drawn flat (no depth test).</summary>
    public static Rl.RenderTexture2D ColourOnly(int width, int height) => Make(width, height, 0);

    /// <summary>A target drawing into <paramref name="depth"/> (a renderbuffer), or without depth when it is 0.</summary>
    public static unsafe Rl.RenderTexture2D Make(int width, int height, uint depth)
    {
        var target = new Rl.RenderTexture2D { Id = Rl.Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rl.Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Rl.Texture2D
        {
            Id = Rl.Rlgl.LoadTexture(null, width, height, Rl.PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = Rl.PixelFormat.UncompressedR8G8B8A8,
        };
        Rl.Rlgl.FramebufferAttach(target.Id, target.Texture.Id, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
        if (depth != 0)
        {
            target.Depth = new Rl.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 };
            Rl.Rlgl.FramebufferAttach(target.Id, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Renderbuffer, 0);
        }
        bool complete = Rl.Rlgl.FramebufferComplete(target.Id);
        Rl.Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Unload(target);
            return default;
        }
        return target;
    }

    /// <summary>Frees the target's framebuffer and colour texture, leaving its depth buffer (if shared) alone.</summary>
    public static void Unload(Rl.RenderTexture2D target)
    {
        if (target.Id == 0) return;
        // Unloading a framebuffer also deletes the depth buffer attached to it: detach it first.
        if (target.Depth.Id != 0) Rl.Rlgl.FramebufferAttach(target.Id, 0, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Renderbuffer, 0);
        if (target.Texture.Id != 0) Rl.Rlgl.UnloadTexture(target.Texture.Id);
        Rl.Rlgl.UnloadFramebuffer(target.Id);
    }

    /// <summary>Deletes a depth renderbuffer (Raylib deletes one only with the framebuffer holding it).</summary>
    public static void DeleteDepth(uint depth)
    {
        if (depth == 0) return;
        uint holder = Rl.Rlgl.LoadFramebuffer();
        if (holder == 0) return;
        Rl.Rlgl.FramebufferAttach(holder, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Renderbuffer, 0);
        Rl.Rlgl.UnloadFramebuffer(holder);
    }
}

/// <summary>
/// Render textures of which all of a size share one depth buffer. That is right only for targets each drawn
/// whole in turn and clearing the depth first, as every camera's picture is: nothing of one target's depth is
/// read while drawing another.
/// </summary>
internal sealed class SharedDepthTargets : IDisposable
{
    private readonly Dictionary<(int W, int H), (uint Depth, int Users)> depths = new();

    /// <summary>Depth buffers now held (one a size in use).</summary>
    public int DepthBuffers => depths.Count;

    public Rl.RenderTexture2D Make(int width, int height)
    {
        var size = (width, height);
        if (!depths.TryGetValue(size, out var shared))
        {
            uint depth = Rl.Rlgl.LoadTextureDepth(width, height, true);
            if (depth == 0) return default;
            shared = (depth, 0);
        }
        var target = RenderTargets.Make(width, height, shared.Depth);
        if (target.Id == 0)
        {
            if (shared.Users == 0) RenderTargets.DeleteDepth(shared.Depth);
            return target;
        }
        depths[size] = (shared.Depth, shared.Users + 1);
        return target;
    }

    public void Release(Rl.RenderTexture2D target)
    {
        if (target.Id == 0) return;
        RenderTargets.Unload(target);
        var size = (target.Texture.Width, target.Texture.Height);
        if (!depths.TryGetValue(size, out var shared) || shared.Depth != target.Depth.Id) return;
        if (shared.Users > 1)
        {
            depths[size] = (shared.Depth, shared.Users - 1);
            return;
        }
        depths.Remove(size);
        RenderTargets.DeleteDepth(shared.Depth);
    }

    public void Dispose()
    {
        foreach (var (depth, _) in depths.Values) RenderTargets.DeleteDepth(depth);
        depths.Clear();
    }
}
