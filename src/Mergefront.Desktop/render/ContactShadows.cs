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

        public readonly float Area => MathF.Max(0f, MaxX - MinX) * MathF.Max(0f, MaxZ - MinZ);
    }

    private readonly List<Footprint> prints = new();

    public int Count => prints.Count;

    public void Clear() => prints.Clear();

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
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i < prints.Count; i++)
            {
                var a = prints[i];
                for (int j = prints.Count - 1; j > i; j--)
                {
                    var b = prints[j];
                    float ix = MathF.Min(a.MaxX, b.MaxX) - MathF.Max(a.MinX, b.MinX);
                    float iz = MathF.Min(a.MaxZ, b.MaxZ) - MathF.Max(a.MinZ, b.MinZ);
                    if (ix <= 0f || iz <= 0f) continue;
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
                    prints.RemoveAt(j);
                    changed = true;
                }
                prints[i] = a;
            }
        }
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
