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
