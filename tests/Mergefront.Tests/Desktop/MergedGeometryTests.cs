/*
 * Tests the baking of a model's primitive parts into one mesh, and the work done on that mesh for
 * drawing: leaving out faces turned away from the eye and making normal matrices. AsDrawnAlone
 * builds the reference triangles of a single part, Baked reads those of the merged mesh, and both
 * describe a triangle by a text key so that they can be compared whatever their order. In the
 * baked mesh each vertex has a slot whose X is its bone and whose Y is the index of its part.
 * Triangles buried in another part are dropped only if both parts hang from the same bone.
 */
using System.Numerics;
using Mergefront.Desktop.Render;
using Mergefront.Platform;
using Xunit;

namespace Mergefront.Tests.Desktop;

public class MergedGeometryTests
{
    private static readonly uint Red = PartShape.Bytes(new Color(1f, 0f, 0f, 1f));
    private static readonly uint Blue = PartShape.Bytes(new Color(0f, 0f, 1f, 1f));

    /// <summary>
    /// Takes the position and size first and the rotation last, as Euler angles, because few parts
    /// are turned; without angles the part is unrotated.
    /// </summary>
    private static PartShape Part(int bone, PrimitiveMesh mesh, Vector3 at, Vector3 size, uint colour, int detail = 2, Vector3? euler = null, float gloss = 0.3f) =>
        new(bone, mesh, detail, at, euler is { } e ? Rotation.Euler(e) : Quaternion.Identity, size, colour, gloss);

    /// <summary>A triangle as its corners, rounded, starting at its smallest corner (winding kept).</summary>
    private static string Key(Vector3 a, Vector3 b, Vector3 c)
    {
        static string P(Vector3 v) => $"{R(v.X)},{R(v.Y)},{R(v.Z)}";
        // Three decimals hide small float differences between the two ways of computing a corner.
        // Negative zero is turned into zero, as it would otherwise print with a minus sign and
        // make equal corners look different.
        static string R(float x) => (MathF.Round(x, 3) is var r && r == 0f ? 0f : r).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        var s = new[] { P(a), P(b), P(c) };
        // The same triangle may start at any of its corners, so the key starts at the smallest and
        // goes round from there. B C A and A B C get one key, while A C B, which faces the other
        // way, keeps another.
        int m = Enumerable.Range(0, 3).OrderBy(k => s[k], StringComparer.Ordinal).First();
        return $"{s[m]} {s[(m + 1) % 3]} {s[(m + 2) % 3]}";
    }

    /// <summary>The part's primitive drawn the old way: the shape's mesh moved by its model matrix in Raylib's frame.</summary>
    private static List<(string Key, Vector3 A, Vector3 B, Vector3 C)> AsDrawnAlone(PartShape part)
    {
        var g = MeshGeometry.For(part.Mesh, part.Detail);
        var m = Handedness.ModelMatrix(part.Local);
        // Written out by hand because the matrix has its translation in the last column, whereas
        // Vector3.Transform expects it in the last row.
        Vector3 T(Vector3 v) => new(m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14, m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24,
            m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34);
        var list = new List<(string, Vector3, Vector3, Vector3)>();
        for (int i = 0; i < g.Indices.Count; i += 3)
        {
            Vector3 a = T(g.Positions[g.Indices[i]]), b = T(g.Positions[g.Indices[i + 1]]), c = T(g.Positions[g.Indices[i + 2]]);
            // The corners are kept beside the key, since some tests need to ask where a triangle
            // lies.
            list.Add((Key(a, b, c), a, b, c));
        }
        return list;
    }

    private static List<string> Baked(MergedGeometry g, Func<int, bool>? ofPart = null)
    {
        var list = new List<string>();
        for (int i = 0; i < g.Indices.Count; i += 3)
        {
            int a = g.Indices[i];
            // Only the first corner is asked for its part, which relies on a triangle's three
            // vertices all coming from one part.
            if (ofPart is not null && !ofPart((int)g.Slots[a].Y)) continue;
            list.Add(Key(g.Positions[a], g.Positions[g.Indices[i + 1]], g.Positions[g.Indices[i + 2]]));
        }
        // The order must be the ordinal one that the expected keys are sorted by, or equal lists
        // would compare as different.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    [Fact]
    public void PartsThatDoNotOverlapBakeToExactlyTheTrianglesTheyDrawAloneWithTheirColourBoneAndPart()
    {
        // The parts stand clear of each other and vary in mesh, detail, bone and rotation, so
        // nothing may be hidden and each kind of primitive has to pass through the bake unchanged.
        var parts = new[]
        {
            Part(0, PrimitiveMesh.Sphere, new Vector3(0, 1, 0), new Vector3(0.3f), Red),
            Part(0, PrimitiveMesh.Cube, new Vector3(0.5f, 0.2f, 0.1f), new Vector3(0.2f, 0.1f, 0.3f), Blue, euler: new Vector3(10, 30, 0)),
            Part(1, PrimitiveMesh.Cylinder, new Vector3(-0.4f, 0, 0), new Vector3(0.1f, 0.5f, 0.1f), Red, detail: 3),
            Part(2, PrimitiveMesh.Cone, new Vector3(0, 0, 0.6f), new Vector3(0.1f, 0.2f, 0.1f), Blue, detail: 4, euler: new Vector3(90, 0, 0)),
            Part(2, PrimitiveMesh.Capsule, new Vector3(0, -0.8f, 0), new Vector3(0.2f, 0.4f, 0.2f), Red, detail: 1),
        };
        var g = MergedGeometry.Bake(parts)!;

        Assert.Equal(0, g.Hidden);
        // Sorted lists rather than sets, so a triangle that is baked twice or lost from a pair
        // also fails.
        var expected = parts.SelectMany(AsDrawnAlone).Select(t => t.Key).ToList();
        expected.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, Baked(g));
        for (int v = 0; v < g.Positions.Count; v++)
        {
            int part = (int)g.Slots[v].Y;
            Assert.Equal(parts[part].Bone, (int)g.Slots[v].X);
            // The low three bytes are the part's colour; the top byte is masked off because the
            // bake puts the gloss there, as the next check shows.
            Assert.Equal(parts[part].Colour & 0xFFFFFFu, g.Colours[v] & 0xFFFFFFu);
            Assert.Equal(Texture2D.ToByte(parts[part].Gloss), (byte)(g.Colours[v] >> 24));
            // The parts are scaled unevenly, which changes the length of a normal unless it is
            // normalised again.
            Assert.InRange(g.Normals[v].Length(), 0.999f, 1.001f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATriangleInsideAnotherPartIsLeftOutOnlyWhenBothHangFromTheSameBone(bool sameBone)
    {
        // An eye-sized sphere wholly inside a head-sized cube, and a second sphere half out of it.
        var parts = new[]
        {
            Part(0, PrimitiveMesh.Cube, Vector3.Zero, new Vector3(1f), Blue),
            Part(sameBone ? 0 : 1, PrimitiveMesh.Sphere, new Vector3(0.1f, 0, 0), new Vector3(0.4f), Red),
            Part(sameBone ? 0 : 1, PrimitiveMesh.Sphere, new Vector3(0.5f, 0, 0), new Vector3(0.4f), Red),
        };
        // The cube reaches 0.5 from the centre on each axis. The first sphere sits 0.1 from the
        // middle, and the second is centred on the face at x = 0.5, so the face cuts it in two.
        var g = MergedGeometry.Bake(parts)!;
        var inner = AsDrawnAlone(parts[1]);
        var straddling = AsDrawnAlone(parts[2]);

        if (!sameBone)
        {
            // Parts on another bone move apart from the cube: every triangle stays.
            Assert.Equal(0, g.Hidden);
            Assert.Equal(inner.Count, Baked(g, p => p == 1).Count);
            Assert.Equal(straddling.Count, Baked(g, p => p == 2).Count);
            return;
        }
        Assert.Empty(Baked(g, p => p == 1));
        // The half that sticks out is kept, triangle for triangle; what went is inside the cube.
        var kept = Baked(g, p => p == 2).ToHashSet();
        static bool InCube(Vector3 v) => MathF.Abs(v.X) < 0.5f && MathF.Abs(v.Y) < 0.5f && MathF.Abs(v.Z) < 0.5f;
        foreach (var t in straddling)
        {
            bool inside = InCube(t.A) && InCube(t.B) && InCube(t.C);
            // A triangle goes only when all three corners are strictly inside. One that crosses
            // the face stays whole, as nothing is cut along the border.
            Assert.Equal(!inside, kept.Contains(t.Key));
        }
        // Makes sure that the loop above met both outcomes, a kept triangle and a dropped one.
        Assert.True(kept.Count > 0 && kept.Count < straddling.Count);
        // Hidden counts triangles: the whole inner sphere plus what the second one lost.
        Assert.Equal(inner.Count + straddling.Count - kept.Count, g.Hidden);
        // Nothing of the cube is inside either sphere (they are smaller than it), so it is whole.
        Assert.Equal(AsDrawnAlone(parts[0]).Count, Baked(g, p => p == 0).Count);
    }

    [Fact]
    public void TwoPartsOverlappingLeaveTheSurfaceOfTheirUnionAndKeepTheBounds()
    {
        var parts = new[]
        {
            Part(0, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(1f), Red),
            Part(0, PrimitiveMesh.Sphere, new Vector3(0.4f, 0.1f, 0), new Vector3(0.8f), Blue),
        };
        var g = MergedGeometry.Bake(parts)!;
        Assert.True(g.Hidden > 0);
        // Each sphere loses only what is inside the other, so the outline (bounds) stays that of both.
        var all = parts.SelectMany(AsDrawnAlone).SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        var min = all.Aggregate(Vector3.Min);
        var max = all.Aggregate(Vector3.Max);
        var bakedMin = g.Positions.Aggregate(Vector3.Min);
        var bakedMax = g.Positions.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(min, bakedMin) < 1e-4f && Vector3.Distance(max, bakedMax) < 1e-4f, $"{min} {max} against {bakedMin} {bakedMax}");
        // Neither sphere may vanish altogether, as each sticks out of the other.
        Assert.True(Baked(g, p => p == 0).Count > 0 && Baked(g, p => p == 1).Count > 0);
    }

    [Fact]
    public void ABakeKeepsNothingOfTheBakeBeforeIt()
    {
        // The working space is reused from bake to bake: a larger model in between must leave no trace.
        var small = new[]
        {
            Part(0, PrimitiveMesh.Cube, Vector3.Zero, new Vector3(1f), Blue),
            Part(0, PrimitiveMesh.Sphere, new Vector3(0.5f, 0, 0), new Vector3(0.4f), Red, detail: 4),
        };
        var large = Enumerable.Range(0, 12).Select(i => Part(i % 3, (PrimitiveMesh)(i % 5), new Vector3(i * 0.1f, 0, 0), new Vector3(0.6f), Red, detail: 0)).ToArray();
        var first = MergedGeometry.Bake(small)!;
        // Baked only for what it may leave behind in the working space; the result itself is not
        // needed.
        _ = MergedGeometry.Bake(large);
        var again = MergedGeometry.Bake(small)!;
        Assert.Equal(first.Positions, again.Positions);
        Assert.Equal(first.Normals, again.Normals);
        Assert.Equal(first.Indices, again.Indices);
        Assert.Equal(first.Hidden, again.Hidden);
        // Without hidden triangles the comparison would say nothing about the state used to find
        // them.
        Assert.True(first.Hidden > 0);
    }

    [Fact]
    public void AMirroredPartStillFacesOutwards()
    {
        // The negative x size mirrors the cube. Mirroring reverses the winding of each face, so
        // the bake has to turn the corners round again for the mesh to keep facing outwards.
        var g = MergedGeometry.Bake(new[] { Part(0, PrimitiveMesh.Cube, new Vector3(0.3f, 0, 0), new Vector3(-0.5f, 0.4f, 0.3f), Red) })!;
        for (int i = 0; i < g.Indices.Count; i += 3)
        {
            Vector3 a = g.Positions[g.Indices[i]], b = g.Positions[g.Indices[i + 1]], c = g.Positions[g.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The corner order gives one direction and the stored normal another; they must agree.
            // One corner's normal is enough, as a cube's faces are flat.
            Assert.True(Vector3.Dot(face, g.Normals[g.Indices[i]]) > 0f, "a face turned inwards");
        }
    }

    [Fact]
    public void APartsMatrixIsTheEnginesLocalMatrixForTheSamePositionRotationAndScale()
    {
        Engine.CreateHeadless();
        var bone = new GameObject("Bone");
        // The bone is left at its default pose, so the part's local-to-world matrix is just its
        // own local matrix.
        var part = new GameObject("Part", bone.Transform);
        part.Transform.LocalPosition = new Vector3(0.2f, -0.4f, 0.7f);
        part.Transform.LocalRotation = Rotation.Euler(20, -35, 60);
        part.Transform.LocalScale = new Vector3(0.3f, 1.2f, 0.5f);
        // Position, rotation and scale differ on each axis, so a swapped axis or a wrong order of
        // multiplication would change the result.
        var shape = new PartShape(0, PrimitiveMesh.Cube, 0, part.Transform.LocalPosition, part.Transform.LocalRotation, part.Transform.LocalScale, Red, 0.2f);
        var engine = part.Transform.LocalToWorld;
        var ours = shape.Local;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++) Assert.Equal(engine[r, c], ours[r, c], 5);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 5f, false)]
    [InlineData(3f, 4f, -2f, false)]
    [InlineData(-0.2f, 6f, 0.1f, false)]
    [InlineData(3f, 4f, -2f, true)]
    [InlineData(-0.2f, 6f, 0.1f, true)]
    public void OnlyTheFacesTurnedAwayFromTheEyeAreLeftOutAndTheRestKeepTheirOrder(float x, float y, float z, bool mirrored)
    {
        var eye = new Vector3(x, y, z);
        var g = MergedGeometry.Bake(new[]
        {
            Part(0, PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(1f), Red),
            Part(0, PrimitiveMesh.Cube, new Vector3(0.9f, 0.2f, 0), new Vector3(0.4f, 0.3f, 0.2f), Blue, euler: new Vector3(0, 40, 10)),
            Part(1, PrimitiveMesh.Capsule, new Vector3(0, 0.4f, 0.2f), new Vector3(0.5f, 0.8f, 0.5f), Blue),
        })!;
        // Two bones as a clip poses them (Raylib layout): one turned, stretched unevenly and moved, the other
        // turned the other way and, in some cases, mirrored (which turns every face's winding).
        var bones = new[]
        {
            Handedness.ModelMatrix(Matrix4x4.CreateScale(0.6f, 1.5f, 1f) * Matrix4x4.CreateRotationY(0.8f) * Matrix4x4.CreateTranslation(0.5f, 0.2f, -0.3f)),
            Handedness.ModelMatrix(Matrix4x4.CreateScale(mirrored ? -1f : 1f, 1f, 1.2f) * Matrix4x4.CreateRotationX(-0.6f) * Matrix4x4.CreateTranslation(-0.4f, 1f, 0.2f)),
        };
        // Planes, bones and reach are taken from the unposed mesh, so they do not depend on the
        // pose or the eye.
        var planes = MergedModels.FacePlanes(g, out var boneOf, out float reach);
        var eyes = new Vector4[2];
        var slack = new float[2];
        // The eye is brought into each bone's space once. The planes can then be tested as baked,
        // with no vertex moved, and boneOf tells which eye belongs to a triangle.
        for (int b = 0; b < 2; b++) (eyes[b], slack[b]) = MergedModels.EyeOnBone(bones[b], eye, reach);
        var posed = new Vector3[g.Positions.Count];
        // Poses the vertices separately, as a reference to judge the culling by. The transpose
        // turns the column layout into the row layout that Vector3.Transform expects.
        for (int v = 0; v < posed.Length; v++) posed[v] = Vector3.Transform(g.Positions[v], Matrix4x4.Transpose(bones[(int)g.Slots[v].X]));
        // Room for the case that every triangle is kept. FrontFaces returns a number of triangles,
        // so only the first kept * 3 entries count.
        var into = new ushort[g.Indices.Count];
        int kept = MergedModels.FrontFaces(g.Indices.ToArray(), planes, boneOf, eyes, slack, into);

        // The kept triangles, in the order they came, by where they start in the index list.
        var output = new List<int>();
        for (int k = 0; k < kept; k++)
        {
            int at = -1;
            for (int i = 0; i < g.Indices.Count && at < 0; i += 3)
            {
                // The three indices must match in the same order, so a triangle that came out
                // rotated or flipped counts as not found.
                if (g.Indices[i] == into[k * 3] && g.Indices[i + 1] == into[k * 3 + 1] && g.Indices[i + 2] == into[k * 3 + 2]) at = i;
            }
            Assert.True(at >= 0, "a kept triangle is not one of the mesh's");
            output.Add(at);
        }
        // The start positions must already be ascending, which means that the kept triangles have
        // not changed places.
        Assert.Equal(output.Order(), output);
        var set = output.ToHashSet();
        int clear = 0;
        for (int i = 0; i < g.Indices.Count; i += 3)
        {
            // Which way the face turns where the bones put it, as the renderer's own culling sees it.
            Vector3 a = posed[g.Indices[i]], b = posed[g.Indices[i + 1]], c = posed[g.Indices[i + 2]];
            // The cosine of the angle between the face's direction and the line to the eye; below
            // 0.001 the face is within about 0.06 degrees of edge-on. It is taken from posed
            // corners, so a mirrored bone's reversed winding is included.
            float facing = Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), Vector3.Normalize(eye - a));
            // Clearly facing the eye: kept; clearly away: left out (edge-on ones may go either way).
            if (MathF.Abs(facing) < 1e-3f) continue;
            clear++;
            Assert.Equal(facing > 0f, set.Contains(i));
        }
        // Keeps the skip above from emptying the test: of 1000 triangles, more than 900 must have
        // been judged.
        Assert.True(clear > g.Triangles * 9 / 10);
        // A closed model shows about half its faces from any side.
        Assert.InRange(kept, g.Triangles / 4, g.Triangles * 3 / 4);
    }

    [Fact]
    public void TheNormalMatrixKeepsNormalsAtRightAnglesUnderUnevenScale()
    {
        // Raylib layout (column vectors): a stretched and turned bone.
        var world = Handedness.ModelMatrix(Matrix4x4.CreateScale(0.5f, 2f, 1f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(1, 2, 3));
        var n = MergedModels.NormalMatrix(world);
        // Uses only the upper three by three part, because directions must not be moved by the
        // translation.
        static Vector3 Apply(in Matrix4x4 m, Vector3 v) => new(m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z, m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z, m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z);
        var tangent = Vector3.Normalize(new Vector3(1, 1, 0));
        var normal = Vector3.Normalize(new Vector3(1, -1, 0.5f));
        // The pair starts at right angles: 1 * 1 + 1 * -1 + 0 * 0.5 = 0.
        Assert.Equal(0f, Vector3.Dot(tangent, normal), 5);
        // Scaling both by (0.5, 2, 1) would turn (1, 1, 0) and (1, -1, 0.5) into (0.5, 2, 0) and
        // (0.5, -2, 0.5), whose product is -3.75. Scaling the normal by the inverse gives (2,
        // -0.5, 0.5) and 1 - 1 = 0, and the rotation after it keeps the angle. Only the angle is
        // checked, not the normal's length.
        Assert.Equal(0f, Vector3.Dot(Apply(world, tangent), Apply(n, normal)), 4);
    }
}
