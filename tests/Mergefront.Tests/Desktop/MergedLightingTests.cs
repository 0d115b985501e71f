using Mergefront.Desktop.Render;
using Mergefront.Platform;
using Xunit;

namespace Mergefront.Tests.Desktop;

public class MergedLightingTests
{
    private const float Fine = SceneRenderer.DefaultFineDetailPixels;

    /// <summary>Segments around the y axis of a built shape: the angles of the vertices farthest from the axis.</summary>
    private static int SegmentsAround(PrimitiveMesh mesh, int detail)
    {
        var positions = MeshGeometry.For(mesh, detail).Positions;
        float widest = positions.Max(p => p.X * p.X + p.Z * p.Z);
        return positions
            .Where(p => p.X * p.X + p.Z * p.Z > widest * 0.999f)
            .Select(p => (int)MathF.Round((MathF.Atan2(p.Z, p.X) + 2f * MathF.PI) % (2f * MathF.PI) * 1000f) % 6283)
            .Distinct()
            .Count();
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Cone)]
    public void AFacetsWidthOnScreenIsTheBuiltShapesStepAroundItsCurve(PrimitiveMesh mesh)
    {
        const float across = 60f;
        for (int d = 0; d < MeshGeometry.DetailLevels; d++)
        {
            int n = SegmentsAround(mesh, d);
            float chord = across * MathF.Sin(MathF.PI / n);
            float facet = MeshGeometry.FacetPixels(mesh, d, across);
            // The arc a facet spans, a little more than its chord (5% at six segments).
            Assert.InRange(facet, chord, chord * 1.05f);
        }
    }

    [Theory]
    [InlineData(PrimitiveMesh.Cube)]
    [InlineData(PrimitiveMesh.Plane)]
    public void FlatShapesHaveNoCurveToLoseAHighlightOn(PrimitiveMesh mesh) =>
        Assert.Equal(0f, MeshGeometry.FacetPixels(mesh, 0, 500f));

    /// <summary>A part of a shape this many pixels across at the detail picked for that size, with this gloss.</summary>
    private static bool PerPixel(PrimitiveMesh mesh, float across, float gloss, float limit = MergedModels.DefaultVertexLitFacetPixels) =>
        MergedModels.LitPerPixel(gloss, MeshGeometry.FacetPixels(mesh, MeshGeometry.DetailForPixels(across, Fine), across), limit);

    [Theory]
    // Small glossy parts, the most of a fight's: their facets are a few pixels, lit per vertex.
    [InlineData(PrimitiveMesh.Sphere, 20f, 0.9f, false)]
    [InlineData(PrimitiveMesh.Sphere, 60f, 0.9f, false)]
    [InlineData(PrimitiveMesh.Capsule, 40f, 0.85f, false)]
    // The same gold dome large on screen: its narrow highlight would fall between vertices.
    [InlineData(PrimitiveMesh.Sphere, 80f, 0.9f, true)]
    [InlineData(PrimitiveMesh.Sphere, 300f, 0.9f, true)]
    [InlineData(PrimitiveMesh.Cylinder, 120f, 0.5f, true)]
    // The facets decide, not the size: just under the finest step's floor the coarser step's are wider.
    [InlineData(PrimitiveMesh.Sphere, 95f, 0.9f, true)]
    [InlineData(PrimitiveMesh.Sphere, 102f, 0.9f, false)]
    // Matte surfaces have broad highlights that the vertices carry at any size.
    [InlineData(PrimitiveMesh.Sphere, 300f, 0.2f, false)]
    [InlineData(PrimitiveMesh.Sphere, 300f, 0.49f, false)]
    // A flat face lights evenly however large it is.
    [InlineData(PrimitiveMesh.Cube, 400f, 0.9f, false)]
    public void AModelIsLitPerPixelOnlyForAGlossyPartWithLargeFacets(PrimitiveMesh mesh, float across, float gloss, bool perPixel) =>
        Assert.Equal(perPixel, PerPixel(mesh, across, gloss));

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    [InlineData(float.MaxValue, false)]
    public void TheLimitSwitchesEveryModelToOneWayOfLighting(float limit, bool perPixel)
    {
        foreach (var (mesh, across, gloss) in new[] { (PrimitiveMesh.Sphere, 10f, 0.1f), (PrimitiveMesh.Sphere, 300f, 1f), (PrimitiveMesh.Cube, 50f, 0.9f) })
        {
            Assert.Equal(perPixel, PerPixel(mesh, across, gloss, limit));
        }
    }
}
