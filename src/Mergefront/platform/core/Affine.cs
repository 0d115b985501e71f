using System.Runtime.CompilerServices;

namespace Mergefront.Platform;

/// <summary>
/// The matrix and rotation work of the transform tree, written out with plain multiplies and adds. The framework's own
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

    /// <summary>The product a * b as System.Numerics defines it: b's rotation first, then a's.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        float cx = a.Y * b.Z - a.Z * b.Y;
        float cy = a.Z * b.X - a.X * b.Z;
        float cz = a.X * b.Y - a.Y * b.X;
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        return new Quaternion(
            a.X * b.W + b.X * a.W + cx,
            a.Y * b.W + b.Y * a.W + cy,
            a.Z * b.W + b.Z * a.W + cz,
            a.W * b.W - dot);
    }

    /// <summary>The inverse rotation, as Quaternion.Inverse (the conjugate over the squared length).</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float inv = 1f / (q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quaternion(-q.X * inv, -q.Y * inv, -q.Z * inv, q.W * inv);
    }

    /// <summary>The quaternion scaled to unit length, as Quaternion.Normalize.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float inv = 1f / MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return new Quaternion(q.X * inv, q.Y * inv, q.Z * inv, q.W * inv);
    }

    /// <summary>The vector v turned by q, as Vector3.Transform(v, q).</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        float x2 = q.X + q.X, y2 = q.Y + q.Y, z2 = q.Z + q.Z;
        float wx2 = q.W * x2, wy2 = q.W * y2, wz2 = q.W * z2;
        float xx2 = q.X * x2, xy2 = q.X * y2, xz2 = q.X * z2;
        float yy2 = q.Y * y2, yz2 = q.Y * z2, zz2 = q.Z * z2;
        return new Vector3(
            v.X * (1f - yy2 - zz2) + v.Y * (xy2 - wz2) + v.Z * (xz2 + wy2),
            v.X * (xy2 + wz2) + v.Y * (1f - xx2 - zz2) + v.Z * (yz2 - wx2),
            v.X * (xz2 - wy2) + v.Y * (yz2 + wx2) + v.Z * (1f - xx2 - yy2));
    }

    // A matrix is its four rows of four floats, one after another.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Row(in Matrix4x4 m, int i) => Unsafe.Add(ref Unsafe.As<Matrix4x4, Vector4>(ref Unsafe.AsRef(in m)), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Vector4 RowRef(ref Matrix4x4 m, int i) => ref Unsafe.Add(ref Unsafe.As<Matrix4x4, Vector4>(ref m), i);
}
