using Mergefront.Platform;

namespace Mergefront.Desktop.Render;

/// <summary>A renderer's shader settings; a batch shares emission and lighting, colour and gloss travel per instance.</summary>
internal readonly record struct Surface(float EmissionR, float EmissionG, float EmissionB, float Glossiness, bool Unlit)
{
    public static Surface Of(MeshRenderer r) => new(r.Emission.r, r.Emission.g, r.Emission.b, Math.Clamp(r.Glossiness, 0f, 1f), r.Unlit);

    /// <summary>Orders by what a batch shares (gloss aside).</summary>
    public int CompareShared(in Surface o)
    {
        int c = Unlit.CompareTo(o.Unlit);
        if (c == 0) c = EmissionR.CompareTo(o.EmissionR);
        if (c == 0) c = EmissionG.CompareTo(o.EmissionG);
        if (c == 0) c = EmissionB.CompareTo(o.EmissionB);
        return c;
    }

    public bool SharesWith(in Surface o) => CompareShared(o) == 0;
}

/// <summary>
/// One instanced draw: <see cref="Count"/> instances from <see cref="Start"/> in <see cref="DrawBatches.Instances"/>;
/// <see cref="Surface"/> is the first one's (the others share all of it but the gloss).
/// </summary>
internal readonly record struct DrawBatch(Surface Surface, PrimitiveMesh Mesh, int Detail, int Start, int Count);

/// <summary>
/// Opaque draws of one pass, sorted by surface settings and then by mesh, so that every run of the same
/// mesh with the same emission and lighting goes out as one instanced call and the shader settings change
/// once per run. Each instance is its Raylib-layout model matrix with colour and gloss in the bottom row
/// (always 0 0 0 1 for the affine matrices drawn here; opaque draws need no alpha), which the instanced
/// shader reads back and restores.
/// </summary>
internal sealed class DrawBatches
{
    private struct Item
    {
        public Surface Surface;
        public PrimitiveMesh Mesh;
        public int Detail;
        public int Order;
        public float Depth;
        public Matrix4x4 Model;
        public Color Colour;
    }

    private static readonly Comparison<Item> ByState = static (a, b) =>
    {
        int c = ByStateOnly(a, b);
        if (c == 0) c = a.Depth.CompareTo(b.Depth);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private readonly List<Item> items = new();
    private readonly List<DrawBatch> batches = new();
    private Matrix4x4[] instances = new Matrix4x4[64];

    /// <summary>Instance data of every batch, valid up to the last batch's end.</summary>
    public Matrix4x4[] Instances => instances;

    public IReadOnlyList<DrawBatch> Batches => batches;

    public int Count => items.Count;

    public void Clear()
    {
        items.Clear();
        batches.Clear();
    }

    /// <summary>
    /// Adds one draw. Within its batch, draws go out nearest <paramref name="depth"/> first (so that hidden
    /// pixels fail the depth test before they are shaded), equal depths in the order they were added.
    /// </summary>
    public void Add(in Surface surface, PrimitiveMesh mesh, int detail, in Matrix4x4 model, Color colour, float depth = 0f) =>
        items.Add(new Item { Surface = surface, Mesh = mesh, Detail = detail, Order = items.Count, Depth = depth, Model = model, Colour = colour });

    /// <summary>Sorts what was added and fills <see cref="Batches"/> and <see cref="Instances"/>.</summary>
    public void Build()
    {
        batches.Clear();
        items.Sort(ByState);
        if (instances.Length < items.Count) instances = new Matrix4x4[Math.Max(items.Count, instances.Length * 2)];
        int start = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            instances[i] = Pack(it.Model, it.Colour, it.Surface.Glossiness);
            bool last = i + 1 == items.Count;
            if (last || ByStateOnly(it, items[i + 1]) != 0)
            {
                batches.Add(new DrawBatch(it.Surface, it.Mesh, it.Detail, start, i + 1 - start));
                start = i + 1;
            }
        }
    }

    private static int ByStateOnly(in Item a, in Item b)
    {
        int c = a.Surface.CompareShared(b.Surface);
        if (c == 0) c = ((int)a.Mesh).CompareTo((int)b.Mesh);
        return c != 0 ? c : a.Detail.CompareTo(b.Detail);
    }

    /// <summary>
    /// The model matrix with the colour in its bottom row, quantised to bytes as the single draws' material
    /// colour is, so both paths shade alike, and the gloss in the last place.
    /// </summary>
    public static Matrix4x4 Pack(in Matrix4x4 model, Color c, float glossiness)
    {
        var m = model;
        m.M41 = Texture2D.ToByte(c.r) / 255f;
        m.M42 = Texture2D.ToByte(c.g) / 255f;
        m.M43 = Texture2D.ToByte(c.b) / 255f;
        m.M44 = glossiness;
        return m;
    }

    /// <summary>What the instanced shader reads from a packed instance.</summary>
    public static (Matrix4x4 Model, Color Colour, float Glossiness) Unpack(in Matrix4x4 packed)
    {
        var m = packed;
        var colour = new Color(m.M41, m.M42, m.M43, 1f);
        float glossiness = m.M44;
        m.M41 = 0f;
        m.M42 = 0f;
        m.M43 = 0f;
        m.M44 = 1f;
        return (m, colour, glossiness);
    }
}
