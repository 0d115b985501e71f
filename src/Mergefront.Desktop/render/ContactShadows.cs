using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>
/// Soft dark ellipses on the ground under the objects that cast shadows. Each casting renderer gives a
/// footprint (its world box seen from above); footprints that largely overlap merge, so a model made of
/// many parts gets one shadow and neighbours on the board keep their own.
/// </summary>
internal sealed class ContactShadows
{
    private const float GroundY = 0.01f;

    private struct Footprint
    {
        public float MinX, MaxX, MinZ, MaxZ, Bottom;
        public bool Merged;

        /// <summary>Joined into an earlier footprint in this sweep.</summary>
        public bool Gone;

        public readonly float Area => MathF.Max(0f, MaxX - MinX) * MathF.Max(0f, MaxZ - MinZ);
    }

    private readonly List<Footprint> prints = new();

    public int Count => prints.Count;

    public void Clear() => prints.Clear();

    /// <summary>The ground rectangle of footprint <paramref name="i"/> and the height of its lowest point.</summary>
    public (float MinX, float MaxX, float MinZ, float MaxZ, float Bottom) this[int i]
    {
        get
        {
            var p = prints[i];
            return (p.MinX, p.MaxX, p.MinZ, p.MaxZ, p.Bottom);
        }
    }

    public void Add(Bounds worldBounds)
    {
        var min = worldBounds.Min;
        var max = worldBounds.Max;
        // Things under the ground or high in the air leave no contact shadow.
        if (max.Y < 0f || min.Y > 2.5f) return;
        prints.Add(new Footprint { MinX = min.X, MaxX = max.X, MinZ = min.Z, MaxZ = max.Z, Bottom = MathF.Max(0f, min.Y) });
    }

    /// <summary>Joins footprints that cover each other by at least half of the smaller one.</summary>
    public void Merge()
    {
        // A model of thirty parts gives thirty footprints; each one joined is only marked gone during a sweep
        // and the list closed up after it (taking each out at once moved the rest of the list every time).
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(prints);
        int count = span.Length;
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i < count; i++)
            {
                var a = span[i];
                if (a.Gone) continue;
                for (int j = count - 1; j > i; j--)
                {
                    ref var b = ref span[j];
                    if (b.Gone) continue;
                    float ix = MathF.Min(a.MaxX, b.MaxX) - MathF.Max(a.MinX, b.MinX);
                    if (ix <= 0f) continue;
                    float iz = MathF.Min(a.MaxZ, b.MaxZ) - MathF.Max(a.MinZ, b.MinZ);
                    if (iz <= 0f) continue;
                    float smaller = MathF.Min(a.Area, b.Area);
                    if (ix * iz < smaller * 0.5f) continue;
                    a = new Footprint
                    {
                        MinX = MathF.Min(a.MinX, b.MinX),
                        MaxX = MathF.Max(a.MaxX, b.MaxX),
                        MinZ = MathF.Min(a.MinZ, b.MinZ),
                        MaxZ = MathF.Max(a.MaxZ, b.MaxZ),
                        Bottom = MathF.Min(a.Bottom, b.Bottom),
                        Merged = true,
                    };
                    b.Gone = true;
                    changed = true;
                }
                span[i] = a;
            }
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                if (!span[r].Gone) span[w++] = span[r];
            }
            count = w;
        }
        prints.RemoveRange(count, prints.Count - count);
    }

    /// <summary>Draws the ellipses (call inside 3D mode, after the ground and before the models).</summary>
    public void Draw(Rl.Texture2D blob)
    {
        if (prints.Count == 0) return;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        float strength = Math.Clamp(RenderSettings.ShadowStrength, 0f, 1f);
        foreach (var p in prints)
        {
            float cx = (p.MinX + p.MaxX) * 0.5f, cz = (p.MinZ + p.MaxZ) * 0.5f;
            // A little wider than the body, and fainter the higher the object floats.
            float rx = MathF.Max(0.15f, (p.MaxX - p.MinX) * 0.62f);
            float rz = MathF.Max(0.15f, (p.MaxZ - p.MinZ) * 0.62f);
            float fade = Math.Clamp(1f - p.Bottom / 2.5f, 0f, 1f);
            byte a = (byte)(255f * strength * fade);
            if (a == 0) continue;
            Rl.Rlgl.CheckRenderBatchLimit(4);
            Rl.Rlgl.SetTexture(blob.Id);
            Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
            Rl.Rlgl.Color4ub(0, 0, 0, a);
            Corner(cx - rx, cz - rz, 0f, 0f);
            Corner(cx - rx, cz + rz, 0f, 1f);
            Corner(cx + rx, cz + rz, 1f, 1f);
            Corner(cx + rx, cz - rz, 1f, 0f);
            Rl.Rlgl.End();
            Rl.Rlgl.SetTexture(0);
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableDepthMask();
    }

    private static void Corner(float x, float z, float u, float v)
    {
        Rl.Rlgl.TexCoord2f(u, v);
        // Mirrored into Raylib's frame like everything else.
        Rl.Rlgl.Vertex3f(-x, GroundY, z);
    }
}
