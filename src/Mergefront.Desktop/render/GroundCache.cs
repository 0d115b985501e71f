using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// The window's picture right after the clear and the ground pass, kept in a texture while nothing that
/// went into it changes (the ground's draws, the camera, the lights, fog and background, the window's
/// size). Then a frame starts by putting the picture back and drawing the ground into the depth buffer
/// only, which a software renderer does at a small part of the cost of shading it: on a board that stands
/// still the ground is most of the pixels of a frame. The result is the same picture.
/// Only for the window's own framebuffer without multisampling (a copy cannot be taken from a
/// multisampled one), and only where the GL entry points can be found.
/// </summary>
internal sealed unsafe class GroundCache : IDisposable
{
    private const uint GlTexture2D = 0x0DE1;
    private const uint GlSampleBuffers = 0x80A8;
    private const uint GlDrawFramebufferBinding = 0x8CA6;

    private readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> copyTexSubImage2D;
    private readonly delegate* unmanaged<uint, int*, void> getIntegerv;
    private readonly delegate* unmanaged<void> finish;
    private uint texture;
    private int width, height;
    private GroundKey kept = new(), next = new();
    private bool hasKept;

    public GroundCache()
    {
        copyTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)GlEntry.Find("glCopyTexSubImage2D");
        getIntegerv = (delegate* unmanaged<uint, int*, void>)GlEntry.Find("glGetIntegerv");
        finish = (delegate* unmanaged<void>)GlEntry.Find("glFinish");
    }

    /// <summary>Frames that started from the kept picture, and frames that drew the ground afresh, since the start.</summary>
    public int Hits { get; private set; }

    public int Misses { get; private set; }

    /// <summary>
    /// Whether a frame of this size about to be drawn can use or fill the cache: the window's framebuffer, no
    /// multisampling, the framebuffer as large as the picture (not scaled for a high-density screen).
    /// </summary>
    public bool Usable(int w, int h)
    {
        if (copyTexSubImage2D == null || getIntegerv == null) return false;
        if (Rl.Raylib.GetRenderWidth() != w || Rl.Raylib.GetRenderHeight() != h) return false;
        int framebuffer = -1, sampleBuffers = -1;
        getIntegerv(GlDrawFramebufferBinding, &framebuffer);
        getIntegerv(GlSampleBuffers, &sampleBuffers);
        return framebuffer == 0 && sampleBuffers == 0;
    }

    /// <summary>This frame's description of the ground, started afresh by <see cref="BeginKey"/>.</summary>
    public GroundKey Key => next;

    public GroundKey BeginKey()
    {
        next.Clear();
        return next;
    }

    /// <summary>Whether the kept picture shows exactly the ground described since <see cref="BeginKey"/>.</summary>
    public bool Matches(int w, int h)
    {
        bool hit = hasKept && texture != 0 && w == width && h == height && next.SameAs(kept);
        if (hit) Hits++;
        else Misses++;
        return hit;
    }

    /// <summary>Keeps what the window's framebuffer holds now as the picture of the ground just described.</summary>
    public void Capture(int w, int h)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        if (texture == 0 || w != width || h != height)
        {
            if (texture != 0) Rl.Rlgl.UnloadTexture(texture);
            texture = Rl.Rlgl.LoadTexture(null, w, h, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
            width = w;
            height = h;
        }
        Rl.Rlgl.EnableTexture(texture);
        copyTexSubImage2D(GlTexture2D, 0, 0, 0, 0, 0, w, h);
        Rl.Rlgl.DisableTexture();
        // The copy splits the frame: the ground before it and the rest after it are separate batches of the
        // software renderer, and it keeps each batch's memory until it reuses that batch for a later frame,
        // taking the first one that is done. Waiting here lets the rest of the frame reuse the ground's batch;
        // otherwise it lands in one that frames without a copy never reuse, and a whole frame's triangles
        // and states (some 20 MB in a fight) stay held beside the next frames'.
        if (finish != null) finish();
        (kept, next) = (next, kept);
        hasKept = true;
    }

    /// <summary>Puts the kept picture back over the whole window, as it was (no blending); call in 2D, before the 3D pass.</summary>
    public void Show()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableColorBlend();
        Rl.Rlgl.SetTexture(texture);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(255, 255, 255, 255);
        // The copy keeps the framebuffer's bottom row first.
        FlippedQuad.Corners(0, 0, width, height);
        Rl.Rlgl.End();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (texture != 0) Rl.Rlgl.UnloadTexture(texture);
        texture = 0;
        hasKept = false;
    }
}

/// <summary>A description of what went into a picture, as the bytes of the values added in order.</summary>
internal sealed unsafe class GroundKey
{
    private byte[] bytes = new byte[1024];
    private int length;

    public int Length => length;

    public void Clear() => length = 0;

    public void Add<T>(in T value) where T : unmanaged
    {
        int size = sizeof(T);
        Grow(size);
        fixed (byte* p = &bytes[length]) *(T*)p = value;
        length += size;
    }

    public void Add<T>(ReadOnlySpan<T> values) where T : unmanaged
    {
        var span = MemoryMarshal.AsBytes(values);
        Grow(span.Length);
        span.CopyTo(bytes.AsSpan(length));
        length += span.Length;
    }

    private void Grow(int more)
    {
        if (length + more <= bytes.Length) return;
        Array.Resize(ref bytes, Math.Max(bytes.Length * 2, length + more));
    }

    /// <summary>Whether both hold the same values, added in the same order.</summary>
    public bool SameAs(GroundKey other) => length == other.length && bytes.AsSpan(0, length).SequenceEqual(other.bytes.AsSpan(0, other.length));
}

/// <summary>
/// Tells which of the things drawn each pass have drawn the same for a number of passes in a row (those
/// can go into a kept picture); forgets things not seen for a while.
/// </summary>
internal sealed class SettledSet<TKey, TState> where TKey : notnull where TState : IEquatable<TState>
{
    private struct Entry
    {
        public TState State;
        public int Same;
        public long Seen;
    }

    private readonly Dictionary<TKey, Entry> entries = new();
    private readonly int passes;
    private long pass;

    /// <param name="passes">Passes in a row with the same state before a thing counts as settled.</param>
    public SettledSet(int passes) => this.passes = passes;

    public int Count => entries.Count;

    /// <summary>Starts a pass; every few hundred passes, things not seen for as long are forgotten.</summary>
    public void NextPass()
    {
        pass++;
        if (pass % 600 != 0) return;
        // Removing while walking is allowed for a dictionary and needs no list of the forgotten: such a list
        // grew with the first big sweep, in the middle of a fight.
        foreach (var (k, e) in entries)
        {
            if (e.Seen < pass - 300) entries.Remove(k);
        }
    }

    /// <summary>Records what <paramref name="key"/> draws now; true when it drew the same the last times it was seen.</summary>
    public bool Observe(TKey key, in TState state)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out bool existed);
        bool same = existed && e.State.Equals(state);
        e.Same = same ? Math.Min(e.Same + 1, passes) : 0;
        e.State = state;
        e.Seen = pass;
        return e.Same >= passes;
    }
}
