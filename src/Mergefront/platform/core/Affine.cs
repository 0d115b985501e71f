using System.Runtime.CompilerServices;

namespace Mergefront.Platform;

/// <summary>
/// The matrix work of the transform tree, written out with plain multiplies and adds. The framework's own
/// matrix product and point transform go through <c>MultiplyAddEstimate</c>, whose precompiled form is set
/// aside on a processor with fused multiply-add and compiled again at run time, and every precompiled caller
/// then calls it once per element: in a fresh process the world matrices cost several times what they cost
/// once the JIT has settled. Plain arithmetic also rounds alike on every processor.
/// </summary>
internal static class Affine
{
    /// <summary>Scale, then rotation, then translation: CreateScale(s) * CreateFromQuaternion(q) * CreateTranslation(t).</summary>
    public static Matrix4x4 Compose(Vector3 s, Quaternion q, Vector3 t)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, wz = q.Z * q.W, xz = q.Z * q.X;
        float wy = q.Y * q.W, yz = q.Y * q.Z, wx = q.X * q.W;
        return new Matrix4x4(
            s.X * (1f - 2f * (yy + zz)), s.X * (2f * (xy + wz)), s.X * (2f * (xz - wy)), 0f,
            s.Y * (2f * (xy - wz)), s.Y * (1f - 2f * (zz + xx)), s.Y * (2f * (yz + wx)), 0f,
            s.Z * (2f * (xz + wy)), s.Z * (2f * (yz - wx)), s.Z * (1f - 2f * (yy + xx)), 0f,
            t.X, t.Y, t.Z, 1f);
    }

    /// <summary>The product a * b (row vectors: a's transform first, then b's).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        Vector4 b0 = Row(in b, 0), b1 = Row(in b, 1), b2 = Row(in b, 2), b3 = Row(in b, 3);
        Unsafe.SkipInit(out Matrix4x4 r);
        RowRef(ref r, 0) = b0 * a.M11 + b1 * a.M12 + b2 * a.M13 + b3 * a.M14;
        RowRef(ref r, 1) = b0 * a.M21 + b1 * a.M22 + b2 * a.M23 + b3 * a.M24;
        RowRef(ref r, 2) = b0 * a.M31 + b1 * a.M32 + b2 * a.M33 + b3 * a.M34;
        RowRef(ref r, 3) = b0 * a.M41 + b1 * a.M42 + b2 * a.M43 + b3 * a.M44;
        return r;
    }

    /// <summary>The point p (w = 1) through m, as Vector3.Transform(p, m).</summary>
    public static Vector3 TransformPoint(Vector3 p, in Matrix4x4 m)
    {
        Vector4 v = Row(in m, 0) * p.X + Row(in m, 1) * p.Y + Row(in m, 2) * p.Z + Row(in m, 3);
        return new Vector3(v.X, v.Y, v.Z);
    }

    // A matrix is its four rows of four floats, one after another.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Row(in Matrix4x4 m, int i) => Unsafe.Add(ref Unsafe.As<Matrix4x4, Vector4>(ref Unsafe.AsRef(in m)), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Vector4 RowRef(ref Matrix4x4 m, int i) => ref Unsafe.Add(ref Unsafe.As<Matrix4x4, Vector4>(ref m), i);
}
