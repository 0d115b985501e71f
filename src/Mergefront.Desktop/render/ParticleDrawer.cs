/*
 * Draw gathers the systems that hold particles and sit on a layer the camera draws, ranks them by
 * distance from the eye, and sends each visible particle to rlgl as one textured quad, with Vertex
 * writing each corner. Depth writes and back-face culling are off only while the quads go out, so
 * it relies on the caller's 3D mode being open and leaves both states on.
 */
using Mergefront.Platform;
using Rl = Raylib_cs;

namespace Mergefront.Desktop.Render;

/// <summary>Particles as soft round quads facing the camera, far systems first, after the solid scene.</summary>
internal sealed class ParticleDrawer
{
    private readonly List<(float Distance, ParticleSystem System)> order = new();

    public void Draw(Camera cam, SoftTextures textures)
    {
        var systems = ParticleSimulation.Current.Systems;
        if (systems.Count == 0) return;
        var eye = cam.Transform.Position;
        order.Clear();
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || !cam.DrawsLayer(ps.GameObject.Layer)) continue;
            order.Add((Vector3.DistanceSquared(eye, ps.Transform.Position), ps));
        }
        if (order.Count == 0) return;
        // Comparing b with a sorts descending, so squared distances 4 and 100 come out as 100, 4.
        // Only whole systems are ordered; particles keep their order within one.
        order.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));

        // Mirrored camera axes: the picture's right and up in Raylib's frame.
        var right = Handedness.Mirror(cam.Transform.Right);
        var up = Handedness.Mirror(cam.Transform.Up);
        // Queued geometry takes the GL state in force when it is flushed, so earlier work must go
        // out before depth writes stop.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        foreach (var (_, ps) in order)
        {
            Rl.Raylib.BeginBlendMode(ps.Blend == ParticleBlend.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            var tex = textures.Particle(ps.Softness);
            foreach (ref readonly var p in ps.Particles)
            {
                if (p.Size <= 0f || p.Color.a <= 0f) continue;
                var c = Handedness.ToRl(p.Color);
                var at = Handedness.Mirror(ps.WorldPosition(p));
                // Size is the full edge: a size of 2 reaches 1 to each side of the centre.
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                // Flushes a batch without room for four more vertices, before Begin, so no quad is
                // split.
                Rl.Rlgl.CheckRenderBatchLimit(4);
                Rl.Rlgl.SetTexture(tex.Id);
                Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
                Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(at - r + u, 0f, 0f);
                Vertex(at - r - u, 0f, 1f);
                Vertex(at + r - u, 1f, 1f);
                Vertex(at + r + u, 1f, 0f);
                Rl.Rlgl.End();
                Rl.Rlgl.SetTexture(0);
            }
            Rl.Raylib.EndBlendMode();
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rl.Rlgl.TexCoord2f(u, v);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
