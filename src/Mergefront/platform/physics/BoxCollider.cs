namespace Mergefront.Platform;

/// <summary>A trigger box in the object's local space, turned and scaled with the object (an oriented box in the world).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    /// <summary>Full edge lengths along the object's local axes.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override void EngineAwake() => PhysicsSystem.Join(this);

    internal override void EngineEnable() => PhysicsSystem.Join(this);

    internal override void EngineDestroy() => PhysicsSystem.Leave(this);

    internal void GetWorldBox(out OrientedBox box)
    {
        var m = Transform.LocalToWorld;
        box.Center = Affine.TransformPoint(Center, m);
        var half = Vector3.Abs(Size) * 0.5f;
        box.AxisX = Axis(new Vector3(m.M11, m.M12, m.M13), Vector3.UnitX, half.X, out box.Half.X);
        box.AxisY = Axis(new Vector3(m.M21, m.M22, m.M23), Vector3.UnitY, half.Y, out box.Half.Y);
        box.AxisZ = Axis(new Vector3(m.M31, m.M32, m.M33), Vector3.UnitZ, half.Z, out box.Half.Z);
    }

    private static Vector3 Axis(Vector3 row, Vector3 fallback, float half, out float scaledHalf)
    {
        float len = row.Length();
        if (len < 1e-12f)
        {
            // A zero scale flattens the box on that axis.
            scaledHalf = 0f;
            return fallback;
        }
        scaledHalf = half * len;
        return row / len;
    }
}

/// <summary>A box in world space: a centre, three unit axes and the half extents along them.</summary>
internal struct OrientedBox
{
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    public readonly Vector3 Axis(int i) => i switch
    {
        0 => AxisX,
        1 => AxisY,
        _ => AxisZ,
    };
}
