using System.Numerics;
using Mergefront.Desktop.Render;
using Mergefront.Platform;
using Xunit;

namespace Mergefront.Tests.Desktop;

public class MeshDetailTests
{
    private const float Fine = 100f;

    /// <summary>Segments around a round shape's circle at a step, counted from its cylinder's side faces.</summary>
    private static int Segments(int detail) => MeshGeometry.For(PrimitiveMesh.Cylinder, detail).Normals.Count(n => MathF.Abs(n.Y) < 0.5f) / 4;

    [Fact]
    public void ALargerShapeNeverGetsACoarserStepAndTheFinestStepStartsAtTheGivenSize()
    {
        int last = MeshGeometry.DetailLevels - 1;
        for (float px = 0.5f; px < 400f; px *= 1.05f)
        {
            int d = MeshGeometry.DetailForPixels(px, Fine);
            Assert.InRange(d, 0, MeshGeometry.DetailLevels - 1);
            Assert.True(d <= last, $"{px:0.0} px got step {d}, a smaller shape step {last}");
            last = d;
        }
        Assert.Equal(0, MeshGeometry.DetailForPixels(Fine, Fine));
        Assert.NotEqual(0, MeshGeometry.DetailForPixels(Fine * 0.99f, Fine));
        // Zero: everything at the finest, as drawn before detail followed the size.
        Assert.Equal(0, MeshGeometry.DetailForPixels(1f, 0f));
    }

    [Fact]
    public void EveryStepKeepsARoundOutlineWithinAPixelOfTheCurveAtTheSizesItIsPickedFor()
    {
        for (int d = 1; d < MeshGeometry.DetailLevels; d++)
        {
            // The largest size that still gets step d.
            float px = Fine;
            while (MeshGeometry.DetailForPixels(px, Fine) < d) px *= 0.99f;
            int n = Segments(d);
            float error = px / 2f * (1f - MathF.Cos(MathF.PI / n));
            Assert.True(error < 0.8f, $"step {d} ({n} segments) at {px:0} px strays {error:0.00} px from the curve");
        }
        Assert.True(Segments(0) > Segments(MeshGeometry.DetailLevels - 1));
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere, 0, 29)]
    [InlineData(PrimitiveMesh.Capsule, 4, 64)]
    [InlineData(PrimitiveMesh.Cube, 0, 64)]
    [InlineData(PrimitiveMesh.Cone, 2, 64)]
    public void RepeatedCopiesAreTheShapeOverAgainEachOnItsOwnVertices(PrimitiveMesh kind, int detail, int expectedCopies)
    {
        var g = MeshGeometry.For(kind, detail);
        int copies = RepeatedMeshes.CopiesFor(g.Positions.Count);
        Assert.Equal(expectedCopies, copies);
        Assert.True(g.Positions.Count * copies <= ushort.MaxValue + 1);

        var (positions, normals, indices) = RepeatedMeshes.Repeat(g, copies);

        int v = g.Positions.Count, n = g.Indices.Count;
        Assert.Equal(v * copies * 3, positions.Length);
        Assert.Equal(n * copies, indices.Length);
        for (int k = 0; k < copies; k++)
        {
            for (int i = 0; i < n; i++)
            {
                int at = indices[k * n + i];
                // The vertex shader finds the copy as the vertex index over the vertices per copy.
                Assert.Equal(k, at / v);
                int src = g.Indices[i];
                Assert.Equal(src, at - k * v);
                Assert.Equal(g.Positions[src], new Vector3(positions[at * 3], positions[at * 3 + 1], positions[at * 3 + 2]));
                Assert.Equal(g.Normals[src], new Vector3(normals[at * 3], normals[at * 3 + 1], normals[at * 3 + 2]));
            }
        }
    }

    [Fact]
    public void MoreCopiesThanSixteenBitIndicesReachAreRefused()
    {
        var g = MeshGeometry.For(PrimitiveMesh.Sphere, 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => RepeatedMeshes.Repeat(g, 65536 / g.Positions.Count + 1));
    }
}

public class ShaderSourcesTests
{
    [Fact]
    public void TheShaderForScenesWithoutPointLightsLacksOnlyTheirLoop()
    {
        string with = ShaderSources.LitFragment;
        string without = ShaderSources.WithoutPointLights(with);

        Assert.Contains("pointColor[i]", with);
        Assert.DoesNotContain("pointColor[i]", without);
        Assert.DoesNotContain("for (", without);
        // Everything else is kept: the lines of the shorter one are the longer one's, in order.
        var kept = without.Split('\n').Where(l => !l.Contains("No point lights")).ToList();
        var all = with.Split('\n').ToList();
        int at = 0;
        foreach (var line in kept)
        {
            at = all.IndexOf(line, at);
            Assert.True(at >= 0, $"line not in the full shader: {line}");
            at++;
        }
        Assert.Equal(all.Count - 8, kept.Count);
        // The per-instance forms are built from either.
        Assert.DoesNotContain("colDiffuse", ShaderSources.PerInstance(without));
    }
}
