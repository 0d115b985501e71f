using Mergefront.Desktop;
using Xunit;

namespace Mergefront.Tests.Desktop;

/// <summary>Pictures sharing a sheet must never overlap, nor come closer than the gap, nor leave the sheet.</summary>
public sealed class ShelfPackerTests
{
    private static void AssertApart((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b, int gap)
    {
        bool apart = a.X + a.W + gap <= b.X || b.X + b.W + gap <= a.X || a.Y + a.H + gap <= b.Y || b.Y + b.H + gap <= a.Y;
        Assert.True(apart, $"{a} and {b} closer than {gap}");
    }

    [Theory]
    // Damage numbers of a few sizes, mixed; one size only; tall and flat ones; each up to the largest that fits.
    [InlineData(1, 200, 70, 40, 20, 14)]
    [InlineData(2, 120, 64, 32, 64, 32)]
    [InlineData(3, 300, 8, 4, 256, 128)]
    [InlineData(4, 60, 200, 100, 250, 120)]
    public void Placed_rectangles_stay_in_the_sheet_and_apart_until_it_is_full(int seed, int count, int maxW, int maxH, int minW, int minH)
    {
        const int side = 512, gap = 2;
        var packer = new ShelfPacker(side, side, gap);
        var random = new Random(seed);
        var placed = new List<(int X, int Y, int W, int H)>();
        int refused = 0;
        for (int i = 0; i < count; i++)
        {
            int w = random.Next(Math.Min(minW, maxW), Math.Max(minW, maxW) + 1), h = random.Next(Math.Min(minH, maxH), Math.Max(minH, maxH) + 1);
            if (!packer.TryPlace(w, h, out int x, out int y))
            {
                refused++;
                continue;
            }
            Assert.InRange(x, 0, side - w);
            Assert.InRange(y, 0, side - h);
            foreach (var other in placed) AssertApart(other, (x, y, w, h), gap);
            placed.Add((x, y, w, h));
        }
        Assert.NotEmpty(placed);
        // A sheet that refused something has no more room for it; cleared, it takes the first again.
        if (refused > 0)
        {
            packer.Clear();
            Assert.True(packer.TryPlace(placed[0].W, placed[0].H, out int x, out int y));
            Assert.Equal((0, 0), (x, y));
        }
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(513, 10)]
    [InlineData(10, 513)]
    public void Rectangles_that_cannot_fit_are_refused(int w, int h)
    {
        var packer = new ShelfPacker(512, 512, 2);
        Assert.False(packer.TryPlace(w, h, out _, out _));
        Assert.True(packer.TryPlace(512, 512, out _, out _));
        Assert.False(packer.TryPlace(1, 1, out _, out _));
    }

    [Fact]
    public void A_row_takes_lower_rectangles_before_a_new_row_starts()
    {
        var packer = new ShelfPacker(100, 100, 2);
        Assert.True(packer.TryPlace(40, 30, out _, out int y1));
        Assert.True(packer.TryPlace(40, 20, out int x2, out int y2));
        Assert.Equal((42, y1), (x2, y2));
        // No room left in the row: the next one goes below it, past the gap.
        Assert.True(packer.TryPlace(40, 20, out int x3, out int y3));
        Assert.Equal((0, 32), (x3, y3));
    }
}
