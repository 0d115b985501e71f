namespace Mergefront.Platform;

/// <summary>An image the renderer can draw. <see cref="Version"/> grows whenever the pixels change.</summary>
public abstract class Texture
{
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
    }

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public int Version { get; protected set; }

    public string Name { get; set; } = "";

    /// <summary>The backend's upload of this texture (a GPU handle on the desktop); null headless.</summary>
    internal object? BackendHandle { get; set; }
}

/// <summary>Pixels in memory: RGBA, 8 bits each, row 0 at the top.</summary>
public sealed partial class Texture2D : Texture
{
    private byte[]? pixels;
    private PendingPixels? pending;

    public Texture2D(int width, int height) : base(width, height)
    {
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture whose pixels are still being made (painted on another thread, or read from a cache).</summary>
    internal Texture2D(int width, int height, PendingPixels pending) : base(width, height)
    {
        this.pending = pending;
    }

    /// <summary>The pixels; the first read of a texture still being made waits for it (or makes it on this thread).</summary>
    public byte[] Pixels => pixels ?? Finish();

    private byte[] Finish()
    {
        var job = Volatile.Read(ref pending);
        if (job is null) return pixels!;
        var made = job.Get();
        if (made.Length != Width * Height * 4) throw new InvalidOperationException($"The pixels made for '{Name}' do not fit its size.");
        pixels = made;
        pending = null;
        return made;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.r);
        Pixels[i + 1] = ToByte(c.g);
        Pixels[i + 2] = ToByte(c.b);
        Pixels[i + 3] = ToByte(c.a);
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A texture a camera renders into (unit previews, portraits, screenshots).</summary>
public sealed partial class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24) : base(width, height)
    {
        DepthBits = depthBits;
    }

    public int DepthBits { get; }

    /// <summary>The render texture that pixel reads come from; null means the screen.</summary>
    [RunState]
    public static RenderTexture? Active { get; set; }

    /// <summary>Marks the content changed (the renderer calls this after drawing into it).</summary>
    public void MarkRendered() => Version++;
}

/// <summary>
/// Pixels made once, by whichever thread asks first: a worker that was handed the job, or a reader that
/// cannot wait for the worker to get round to it. Later readers wait for the first.
/// </summary>
internal sealed class PendingPixels
{
    private Func<byte[]>? make;
    private byte[]? result;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? error;
    private bool running;

    public PendingPixels(Func<byte[]> make) => this.make = make;

    /// <summary>Hands the job to the thread pool; whoever reads the pixels first still makes them if it has not started.</summary>
    public void StartInBackground() => ThreadPool.UnsafeQueueUserWorkItem(static p => p.Run(), this, preferLocal: false);

    public bool IsDone
    {
        get
        {
            lock (this) return make is null && !running;
        }
    }

    private void Run()
    {
        Func<byte[]>? job;
        lock (this)
        {
            job = make;
            if (job is null || running) return;
            running = true;
        }
        byte[]? made = null;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        try
        {
            made = job();
        }
        catch (Exception e)
        {
            failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
        }
        lock (this)
        {
            result = made;
            error = failed;
            make = null;
            running = false;
            Monitor.PulseAll(this);
        }
    }

    public byte[] Get()
    {
        Run();
        lock (this)
        {
            while (running) Monitor.Wait(this);
        }
        error?.Throw();
        return result!;
    }
}
