namespace Mergefront.Platform;

/// <summary>A trigger sphere in the object's local space; its world radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    // Joining at Awake, not at enable: a collider switched on later through Enabled gets no engine call.
    internal override void EngineAwake() => PhysicsSystem.Join(this);

    internal override void EngineEnable() => PhysicsSystem.Join(this);

    internal override void EngineDestroy() => PhysicsSystem.Leave(this);

    internal void GetWorldSphere(out Vector3 center, out float radius)
    {
        var m = Transform.LocalToWorld;
        center = Affine.TransformPoint(Center, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        radius = MathF.Abs(Radius) * MathF.Max(sx, MathF.Max(sy, sz));
    }
}
