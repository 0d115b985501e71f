using System.Numerics;
using Mergefront.Desktop.Render;
using Mergefront.Platform;
using Xunit;

namespace Mergefront.Tests.Desktop;

public class DrawBatchesTests
{
    private sealed record Drawn(Surface Surface, PrimitiveMesh Mesh, int Detail, Matrix4x4 Model, Color Colour);

    /// <summary>A frame's worth of draws: few surfaces and meshes, many repeats, each at its own place.</summary>
    private static List<Drawn> Frame(int seed, int count)
    {
        var rng = new Random(seed);
        var surfaces = new[]
        {
            new Surface(0f, 0f, 0f, 0.2f, false),
            new Surface(0f, 0f, 0f, 0.6f, false),
            new Surface(0.5f, 0.1f, 0f, 0.2f, false),
            new Surface(0f, 0f, 0f, 0.2f, true),
        };
        var list = new List<Drawn>();
        for (int i = 0; i < count; i++)
        {
            float s = 0.2f + (float)rng.NextDouble();
            // Raylib layout: translation in the last column, bottom row 0 0 0 1; the x translation is the index.
            var model = new Matrix4x4(s, 0, 0.1f, i, 0, s * 2, 0, (float)rng.NextDouble(), -0.1f, 0, s, -3f, 0, 0, 0, 1);
            var colour = new Color(rng.Next(256) / 255f, rng.Next(256) / 255f, rng.Next(256) / 255f, 1f);
            list.Add(new Drawn(surfaces[rng.Next(surfaces.Length)], (PrimitiveMesh)rng.Next(6), rng.Next(3), model, colour));
        }
        return list;
    }

    private static void Fill(DrawBatches batches, List<Drawn> frame)
    {
        batches.Clear();
        foreach (var d in frame) batches.Add(d.Surface, d.Mesh, d.Detail, d.Model, d.Colour);
        batches.Build();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 7)]
    [InlineData(3, 300)]
    [InlineData(4, 2000)]
    public void EveryDrawComesOutOnceWithItsTransformAndColourInTheBatchOfItsMeshAndSurface(int seed, int count)
    {
        var frame = Frame(seed, count);
        var batches = new DrawBatches();
        Fill(batches, frame);

        var seen = new bool[count];
        int next = 0;
        foreach (var b in batches.Batches)
        {
            Assert.Equal(next, b.Start);
            Assert.True(b.Count > 0);
            next = b.Start + b.Count;
            for (int i = b.Start; i < next; i++)
            {
                var (model, colour) = DrawBatches.Unpack(batches.Instances[i]);
                int index = (int)model.M14;
                Assert.False(seen[index], $"draw {index} came out twice");
                seen[index] = true;
                var d = frame[index];
                Assert.Equal(d.Model, model);
                Assert.Equal(d.Colour, colour);
                Assert.Equal((d.Surface, d.Mesh, d.Detail), (b.Surface, b.Mesh, b.Detail));
            }
        }
        Assert.Equal(count, next);
        Assert.All(seen, Assert.True);
        // Fully grouped: one batch per mesh and surface, and each surface's batches side by side.
        int groups = frame.Select(d => (d.Surface, d.Mesh, d.Detail)).Distinct().Count();
        Assert.Equal(groups, batches.Batches.Count);
        int surfaceRuns = batches.Batches.Where((b, i) => i == 0 || batches.Batches[i - 1].Surface != b.Surface).Count();
        Assert.Equal(frame.Select(d => d.Surface).Distinct().Count(), surfaceRuns);
    }

    [Fact]
    public void ALaterSmallerFrameCarriesNothingOfTheLastOne()
    {
        var batches = new DrawBatches();
        Fill(batches, Frame(5, 500));
        var small = Frame(6, 3);
        Fill(batches, small);

        Assert.Equal(3, batches.Count);
        Assert.Equal(3, batches.Batches.Sum(b => b.Count));
        var models = batches.Batches.SelectMany(b => Enumerable.Range(b.Start, b.Count)).Select(i => DrawBatches.Unpack(batches.Instances[i]).Model);
        Assert.Equal(small.Select(d => d.Model).OrderBy(m => m.M14), models.OrderBy(m => m.M14));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.3f, 0.71f, 0.5f, 1f)]
    [InlineData(1.4f, -0.2f, 0.5f, 1f)]
    public void TheColourTravelsAsTheSingleDrawsByteColourDoes(float r, float g, float b, float a)
    {
        var model = Matrix4x4.CreateScale(2f, 3f, 0.5f) * Matrix4x4.CreateRotationY(0.7f);
        model = Matrix4x4.Transpose(model * Matrix4x4.CreateTranslation(1, 2, 3));
        var colour = new Color(r, g, b, a);

        var (back, carried) = DrawBatches.Unpack(DrawBatches.Pack(model, colour));

        Assert.Equal(model, back);
        Assert.Equal(Texture2D.ToByte(colour.r), Texture2D.ToByte(carried.r));
        Assert.Equal(Texture2D.ToByte(colour.g), Texture2D.ToByte(carried.g));
        Assert.Equal(Texture2D.ToByte(colour.b), Texture2D.ToByte(carried.b));
        Assert.Equal(Texture2D.ToByte(colour.r) / 255f, carried.r);
        Assert.Equal(Texture2D.ToByte(colour.g) / 255f, carried.g);
        Assert.Equal(Texture2D.ToByte(colour.b) / 255f, carried.b);
    }
}
