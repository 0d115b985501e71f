using Mergefront.Battle;
using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>
/// Keeps a standing model on its own cell: a model whose body and weapons reach further along the board's
/// depth than its cell plus <see cref="MARGIN"/> is shrunk and shifted to fit, so the longest spears and
/// staves of the top levels no longer lie over the next row. The aura ring on the ground is the cell's own
/// mark and does not count.
/// </summary>
internal static class CellFit
{
    /// <summary>Half the depth of a board cell, in world units.</summary>
    public const float HALF_CELL = 0.5f;

    /// <summary>How far past its cell edge a model may reach, in world units.</summary>
    public const float MARGIN = 0.2f;

    /// <summary>The model's reach along z at rest, front and back, at the size it has on the board at that level.</summary>
    public static (float Back, float Front) Reach(ActionController model, int level)
    {
        float s = BoardScale(level);
        float back = 0f, front = 0f;
        var rootInverse = Inverse(model.Transform.LocalToWorld);
        foreach (var r in model.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (UnderAura(r.Transform, model.Transform)) continue;
            var b = Bounds.Transformed(r.WorldBounds, rootInverse);
            back = MathF.Min(back, b.Min.Z * s);
            front = MathF.Max(front, b.Max.Z * s);
        }
        return (back, front);
    }

    public static float BoardScale(int level) => Monster.BASE_SCALE + Monster.SCALE_PER_LEVEL * Math.Min(level, 10);

    /// <summary>Shrinks and shifts the body of every model that reaches too far (the aura stays centred).</summary>
    public static void Apply(ActionController[] models)
    {
        const float limit = HALF_CELL + MARGIN;
        for (int level = 0; level < models.Length; level++)
        {
            var model = models[level];
            var (back, front) = Reach(model, level);
            if (back >= -limit && front <= limit) continue;
            var body = model.Transform.FindDeep(HumanoidRig.BodyPath);
            if (body is null) continue;
            float s = BoardScale(level);
            float fit = MathF.Min(1f, 2f * limit / (front - back));
            // Scaled about the model's origin, then moved so the reach is centred on the cell.
            float shift = -(front + back) * 0.5f * fit;
            body.LocalScale *= fit;
            body.LocalPosition = body.LocalPosition * fit + new Vector3(0f, 0f, shift / s);
        }
    }

    private static bool UnderAura(Transform t, Transform root)
    {
        for (var p = t; p is not null && p != root; p = p.Parent)
        {
            if (p.GameObject.Name == HumanoidRig.AuraPath) return true;
        }
        return false;
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
