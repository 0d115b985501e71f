/*
 * Compares the Affine helpers with System.Numerics on generated matrices, quaternions and vectors,
 * using System.Numerics as the reference. The property tests draw from the shared generators below
 * and run 200 cases with a fixed seed, while one example test checks a three-level transform
 * hierarchy built from GameObjects. The AssertClose overloads allow an error that grows with the
 * expected value, because float rounding does too.
 */
using CsCheck;
using Mergefront.Platform;
using Mergefront.Tests.Properties;
using Xunit;

namespace Mergefront.Tests.Platform;

/// <summary>The transform tree's written-out matrix work against System.Numerics' own.</summary>
[Collection("Engine")]
public sealed class AffineTests
{
    /// <summary>
    /// The bound of 10 keeps products small enough for the fixed tolerances: an entry of a matrix
    /// product is at most 4 x 100 = 400.
    /// </summary>
    private static readonly Gen<float> Value = Gen.Float[-10f, 10f];

    private static readonly Gen<Matrix4x4> AnyMatrix = Value.Array[16].Select(v => new Matrix4x4(
        v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]));

    private static readonly Gen<Vector3> AnyVector = Gen.Select(Value, Value, Value, (x, y, z) => new Vector3(x, y, z));

    // Any rotation, scales that may be tiny, negative or uneven.
    private static readonly Gen<(Vector3 S, Quaternion Q, Vector3 T)> Pose = Gen.Select(
        AnyVector, Gen.Float[-1f, 1f].Array[4], AnyVector,
        (s, q, t) => (s, Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3] + 1e-3f)), t));

    [Fact]
    public void ComposeIsScaleThenRotationThenTranslation() =>
        FixedSeeds.Check(Pose, p =>
        {
            // System.Numerics uses row vectors, so the leftmost factor acts first. With scale 2
            // and translation (1,0,0), the point (1,0,0) goes to (3,0,0); the reverse order would
            // give (4,0,0).
            var expected = Matrix4x4.CreateScale(p.S) * Matrix4x4.CreateFromQuaternion(p.Q) * Matrix4x4.CreateTranslation(p.T);
            AssertClose(expected, Affine.Compose(p.S, p.Q, p.T), 1e-5f);
        }, cases: 200, seed: 11);

    /// <summary>
    /// The tolerance is looser than for Compose because four terms of up to 100 can cancel to
    /// nearly zero while their rounding error remains.
    /// </summary>
    [Fact]
    public void MultiplyIsTheRowVectorProductInOrder() =>
        FixedSeeds.Check(Gen.Select(AnyMatrix, AnyMatrix), m =>
        {
            // Full 4 x 4 matrices (a last column other than 0 0 0 1 included), which do not commute.
            AssertClose(m.Item1 * m.Item2, Affine.Multiply(m.Item1, m.Item2), 2e-4f);
        }, cases: 200, seed: 12);

    [Fact]
    public void TransformPointTakesTheTranslationAlong() =>
        FixedSeeds.Check(Gen.Select(AnyMatrix, AnyVector), c =>
        {
            // Vector3.Transform takes the point as (x, y, z, 1) and doesn't divide by w, so the
            // matrix's last column has no influence on the result.
            var expected = Vector3.Transform(c.Item2, c.Item1);
            var got = Affine.TransformPoint(c.Item2, c.Item1);
            Assert.True(Vector3.Distance(expected, got) <= 2e-4f, $"{got} against {expected}");
        }, cases: 200, seed: 13);

    /// <summary>
    /// These are deliberately not unit length, so an inverse that only flipped the vector part
    /// would fail. The offset on W turns an all-zero draw into (0, 0, 0, 0.01), which still has an
    /// inverse and a unit form.
    /// </summary>
    private static readonly Gen<Quaternion> AnyQuaternion = Gen.Float[-2f, 2f].Array[4].Select(q => new Quaternion(q[0], q[1], q[2], q[3] + 1e-2f));

    [Fact]
    public void QuaternionWorkIsSystemNumericsOwn() =>
        FixedSeeds.Check(Gen.Select(AnyQuaternion, AnyQuaternion, AnyVector), c =>
        {
            var (a, b, v) = c;
            AssertClose(a * b, Affine.Multiply(a, b), 1e-5f, "product");
            AssertClose(Quaternion.Inverse(a), Affine.Inverse(a), 1e-5f, "inverse");
            AssertClose(Quaternion.Normalize(a), Affine.Normalize(a), 1e-5f, "unit");
            // Only a unit quaternion is a pure rotation, so b is normalised before it turns the
            // vector.
            var u = Quaternion.Normalize(b);
            var expected = Vector3.Transform(v, u);
            Assert.True(Vector3.Distance(expected, Affine.Rotate(v, u)) <= 1e-4f * (1 + v.Length()), $"turned {Affine.Rotate(v, u)} against {expected}");
        }, cases: 200, seed: 14);

    [Fact]
    public void WorldMatrixOfANestedTransformIsTheProductOfItsLocalOnes()
    {
        Engine.CreateHeadless();
        var root = new GameObject("root").Transform;
        var mid = new GameObject("mid", root).Transform;
        var leaf = new GameObject("leaf", mid).Transform;
        // The root is both turned and unevenly scaled, so multiplying the levels in the wrong
        // order gives a different matrix. The leaf's negative X scale adds a mirror.
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f);
        root.LocalScale = new Vector3(2, 0.5f, 1.5f);
        mid.LocalPosition = new Vector3(-4, 0.5f, 2);
        mid.LocalRotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.7f, 0f);
        leaf.LocalPosition = new Vector3(0, 0, 3);
        leaf.LocalScale = new Vector3(-1, 1, 1);

        // The values are read back from the transform, so a property left unset above enters with
        // whatever the transform reports.
        static Matrix4x4 Local(Transform t) =>
            Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        // The leaf comes first because a point passes from its own space through each parent up to
        // the root.
        AssertClose(Local(leaf) * Local(mid) * Local(root), leaf.LocalToWorld, 1e-4f);
        var point = new Vector3(0.5f, -1, 2);
        Assert.True(Vector3.Distance(Vector3.Transform(point, leaf.LocalToWorld), leaf.TransformPoint(point)) <= 1e-4f);
    }

    private static void AssertClose(Quaternion expected, Quaternion actual, float tolerance, string what)
    {
        // The four components are compared as they stand, so q and -q count as different although
        // they describe the same rotation.
        var e = new Vector4(expected.X, expected.Y, expected.Z, expected.W);
        var a = new Vector4(actual.X, actual.Y, actual.Z, actual.W);
        Assert.True(Vector4.Distance(e, a) <= tolerance * (1 + e.Length()), $"{what}: {actual} against {expected}");
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual, float tolerance)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                float e = expected[r, c], a = actual[r, c];
                // An expected 0 allows just the tolerance, while 400 at 2e-4 allows about 0.08. A
                // NaN fails, since comparing it gives false. The message counts from 1 to match
                // the field names M11 to M44.
                Assert.True(MathF.Abs(e - a) <= tolerance * (1 + MathF.Abs(e)), $"M{r + 1}{c + 1}: {a} against {e}");
            }
    }
}
