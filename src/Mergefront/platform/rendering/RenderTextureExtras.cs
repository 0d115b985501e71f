namespace Mergefront.Platform;

public sealed partial class RenderTexture
{
    // Idle temporaries belong to the backend of the run that made them.
    [RunState]
    private static readonly List<RenderTexture> idleTemporaries = new();

    static RenderTexture() => StateRegistry.Run(typeof(RenderTexture), () =>
    {
        Active = null;
        idleTemporaries.Clear();
    });
    private byte[]? cpuPixels;
    private bool isTemporary;

    /// <summary>The picture kept in memory by backends without a GPU (RGBA, top row first).</summary>
    internal byte[] CpuPixels => cpuPixels ??= new byte[Width * Height * 4];

    /// <summary>
    /// A render texture of this size for a short job, reused when one is idle. Give it back with
    /// <see cref="ReleaseTemporary"/>.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 24)
    {
        for (int i = 0; i < idleTemporaries.Count; i++)
        {
            var rt = idleTemporaries[i];
            if (rt.Width == width && rt.Height == height && rt.DepthBits == depthBits)
            {
                idleTemporaries.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depthBits) { isTemporary = true, Name = "Temporary" };
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.isTemporary || idleTemporaries.Contains(rt)) return;
        // A few are kept for the next job; more would only hold GPU memory.
        if (idleTemporaries.Count >= 4)
        {
            rt.Release();
            return;
        }
        idleTemporaries.Add(rt);
    }

    /// <summary>Frees the backend's copy (GPU memory on the desktop); the texture is remade on its next use.</summary>
    public void Release()
    {
        RenderBackend.Current.ReleaseTexture(this);
        BackendHandle = null;
    }
}
