/*
 * Tests DrawBatches, which collects a frame's draws and sorts them into runs that share mesh,
 * detail and surface settings. The calls go in a fixed order: Clear, Add for each draw, Build, and
 * only then are Batches and Instances read. A batch is a start and a count into the packed
 * instances, which Unpack turns back into matrix, colour and gloss. The tests hide each draw's
 * index in the x translation of its matrix, so a draw can be recognised wherever the grouping has
 * put it.
 */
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
        // A fixed seed gives the same frame on each run, so a failure can be repeated.
        var rng = new Random(seed);
        // With 6 meshes and 3 details these make at most 72 combinations, so the larger frames are
        // bound to repeat them.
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
            // The channels are whole steps of 1/255 and alpha is 1, because colours travel as
            // bytes and come back with alpha 1. Other values would not survive the exact
            // comparison after Unpack.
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
        // Where the next batch must start. Batches have to follow each other without gap or
        // overlap: after one with start 0 and count 5, the next starts at 5.
        int next = 0;
        foreach (var b in batches.Batches)
        {
            Assert.Equal(next, b.Start);
            Assert.True(b.Count > 0);
            next = b.Start + b.Count;
            for (int i = b.Start; i < next; i++)
            {
                var (model, colour, glossiness) = DrawBatches.Unpack(batches.Instances[i]);
                // The index is read from the x translation; a float holds whole numbers of this
                // size exactly.
                int index = (int)model.M14;
                Assert.False(seen[index], $"draw {index} came out twice");
                seen[index] = true;
                var d = frame[index];
                Assert.Equal(d.Model, model);
                Assert.Equal(d.Colour, colour);
                Assert.Equal(d.Surface.Glossiness, glossiness);
                // Gloss is set to 0 on both sides, since draws of different gloss may share a
                // batch.
                Assert.Equal((d.Surface with { Glossiness = 0f }, d.Mesh, d.Detail), (b.Surface with { Glossiness = 0f }, b.Mesh, b.Detail));
            }
        }
        Assert.Equal(count, next);
        Assert.All(seen, Assert.True);
        // Fully grouped: one batch per mesh and shared settings (gloss travels per instance), and each
        // setting's batches side by side.
        int groups = frame.Select(d => (d.Surface with { Glossiness = 0f }, d.Mesh, d.Detail)).Distinct().Count();
        Assert.Equal(groups, batches.Batches.Count);
        // Counts the places where the settings change from one batch to the next. Batches ordered
        // A, A, B give 2 runs for 2 settings, while A, B, A would give 3 and fail the next line.
        int surfaceRuns = batches.Batches.Where((b, i) => i == 0 || !batches.Batches[i - 1].Surface.SharesWith(b.Surface)).Count();
        Assert.Equal(frame.Select(d => d.Surface with { Glossiness = 0f }).Distinct().Count(), surfaceRuns);
    }

    [Fact]
    public void ALaterSmallerFrameCarriesNothingOfTheLastOne()
    {
        var batches = new DrawBatches();
        // The larger frame goes first, so that anything Clear left behind would show up in the
        // counts below.
        Fill(batches, Frame(5, 500));
        var small = Frame(6, 3);
        Fill(batches, small);

        Assert.Equal(3, batches.Count);
        Assert.Equal(3, batches.Batches.Sum(b => b.Count));
        var models = batches.Batches.SelectMany(b => Enumerable.Range(b.Start, b.Count)).Select(i => DrawBatches.Unpack(batches.Instances[i]).Model);
        // Both sides are sorted by the hidden index, because grouping changes the order in which
        // the draws were added.
        Assert.Equal(small.Select(d => d.Model).OrderBy(m => m.M14), models.OrderBy(m => m.M14));
    }

    [Fact]
    public void WithinABatchTheNearestDrawsComeFirstAndEqualDepthsKeepTheirOrder()
    {
        var batches = new DrawBatches();
        var surface = new Surface(0f, 0f, 0f, 0.2f, false);
        float[] depths = { 5f, 1f, 3f, 1f, 9f, 0.5f, 3f };
        for (int i = 0; i < depths.Length; i++)
        {
            var model = Matrix4x4.Identity;
            model.M14 = i;
            batches.Add(surface, PrimitiveMesh.Sphere, 0, model, Color.White, depths[i]);
        }
        batches.Build();

        var batch = Assert.Single(batches.Batches);
        var order = Enumerable.Range(batch.Start, batch.Count).Select(i => (int)DrawBatches.Unpack(batches.Instances[i]).Model.M14).ToArray();
        // By depth this is 0.5, 1, 1, 3, 3, 5, 9. The ties show the stable order: 1 comes before
        // 3, and 2 before 6, as they were added.
        Assert.Equal(new[] { 5, 1, 3, 2, 6, 0, 4 }, order);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(0.3f, 0.71f, 0.5f, 0.37f)]
    [InlineData(1.4f, -0.2f, 0.5f, 0.2f)]
    public void TheColourAndGlossTravelAsTheSingleDrawsGet(float r, float g, float b, float gloss)
    {
        var model = Matrix4x4.CreateScale(2f, 3f, 0.5f) * Matrix4x4.CreateRotationY(0.7f);
        // System.Numerics keeps the translation in the last row; transposing moves it to the last
        // column, the layout that the instances use.
        model = Matrix4x4.Transpose(model * Matrix4x4.CreateTranslation(1, 2, 3));
        var colour = new Color(r, g, b, 1f);

        var (back, carried, carriedGloss) = DrawBatches.Unpack(DrawBatches.Pack(model, colour, gloss));

        Assert.Equal(model, back);
        // Matrix and gloss must come back exactly, while the colour is only as fine as a byte per
        // channel.
        Assert.Equal(gloss, carriedGloss);
        Assert.Equal(1f, carried.a);
        Assert.Equal(Texture2D.ToByte(colour.r), Texture2D.ToByte(carried.r));
        Assert.Equal(Texture2D.ToByte(colour.g), Texture2D.ToByte(carried.g));
        Assert.Equal(Texture2D.ToByte(colour.b), Texture2D.ToByte(carried.b));
        // The carried channel is exactly its byte over 255, also for inputs outside 0 to 1 such as
        // 1.4 and -0.2, where ToByte decides the byte.
        Assert.Equal(Texture2D.ToByte(colour.r) / 255f, carried.r);
        Assert.Equal(Texture2D.ToByte(colour.g) / 255f, carried.g);
        Assert.Equal(Texture2D.ToByte(colour.b) / 255f, carried.b);
    }
}
