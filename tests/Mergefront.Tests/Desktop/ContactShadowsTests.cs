using System.Numerics;
using Mergefront.Desktop.Render;
using Mergefront.Platform;
using Xunit;

namespace Mergefront.Tests.Desktop;

public class ContactShadowsTests
{
    /// <summary>A box standing on the ground (or floating from <paramref name="bottom"/>), by its ground rectangle.</summary>
    private static Bounds Box(float minX, float maxX, float minZ, float maxZ, float bottom = 0f, float top = 1f) =>
        Bounds.FromMinMax(new Vector3(minX, bottom, minZ), new Vector3(maxX, top, maxZ));

    private static List<(float MinX, float MaxX, float MinZ, float MaxZ, float Bottom)> Merged(params Bounds[] boxes)
    {
        var shadows = new ContactShadows();
        foreach (var b in boxes) shadows.Add(b);
        shadows.Merge();
        return Enumerable.Range(0, shadows.Count).Select(i => shadows[i]).ToList();
    }

    private static void Near((float, float, float, float, float) expected, (float, float, float, float, float) actual)
    {
        Assert.Equal(expected.Item1, actual.Item1, 4);
        Assert.Equal(expected.Item2, actual.Item2, 4);
        Assert.Equal(expected.Item3, actual.Item3, 4);
        Assert.Equal(expected.Item4, actual.Item4, 4);
        Assert.Equal(expected.Item5, actual.Item5, 4);
    }

    [Fact]
    public void AModelsPartsGiveOneShadowAndItsNeighbourKeepsItsOwn()
    {
        var prints = Merged(
            // A body with a head and a shield mostly over it, and a sword held out, half over the body.
            Box(0f, 1f, 0f, 1f),
            Box(0.3f, 0.7f, 0.3f, 0.7f, 1f, 1.4f),
            Box(0.8f, 1.1f, 0.1f, 0.9f),
            Box(0.5f, 1.5f, 0.4f, 0.6f, 0.5f, 0.6f),
            // The next unit on the board, just touching the sword's tip.
            Box(1.45f, 2.45f, 0f, 1f),
            Box(1.7f, 2.2f, 0.2f, 0.8f, 1f, 1.5f));
        Assert.Equal(2, prints.Count);
        Near((0f, 1.5f, 0f, 1f, 0f), prints[0]);
        Near((1.45f, 2.45f, 0f, 1f, 0f), prints[1]);
    }

    [Fact]
    public void FootprintsJoinedLaterStillJoinAnEarlierOneTheyNowCover()
    {
        // The first two cover the third's corner only a little each; joined they cover most of it, which only
        // a second sweep over the list finds.
        var prints = Merged(
            Box(0f, 1f, 0f, 1f, 0.5f),
            Box(0.9f, 3f, 0.2f, 3f, 0.2f),
            Box(0.2f, 3f, 0.9f, 3f, 0.3f));
        Near((0f, 3f, 0f, 3f, 0.2f), Assert.Single(prints));
    }

    [Theory]
    [InlineData(-1f, -0.1f, 0)]
    [InlineData(2.6f, 3f, 0)]
    [InlineData(-0.5f, 0.5f, 1)]
    [InlineData(2f, 3f, 1)]
    public void OnlyWhatReachesNearTheGroundCastsOne(float bottom, float top, int count) =>
        Assert.Equal(count, Merged(Box(0f, 1f, 0f, 1f, bottom, top)).Count);
}
