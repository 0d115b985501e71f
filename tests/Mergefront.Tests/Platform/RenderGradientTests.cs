/*
 * Checks how Gradient and Curve look up a value at a time t. The tests build small key sets and
 * compare Evaluate with values worked out by hand, between keys, on them and beyond both ends. No
 * engine is started and nothing is shared between tests.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

public sealed class RenderGradientTests
{
    /// <summary>
    /// Alpha keys stand at other times than colour keys, so each track must find its own
    /// neighbours. At t = 0.25 green is half way from 1 to 0, while alpha is 1 - 0.05 / 0.8 =
    /// 0.9375.
    /// </summary>
    private static Gradient Fire() => new(
        new[]
        {
            new GradientColorKey(new Color(1f, 1f, 0f), 0f),
            new GradientColorKey(new Color(1f, 0f, 0f), 0.5f),
            new GradientColorKey(new Color(0f, 0f, 0f), 1f),
        },
        new[] { new GradientAlphaKey(1f, 0.2f), new GradientAlphaKey(0f, 1f) });

    [Theory]
    [InlineData(-1f, 1f, 1f, 0f, 1f)]
    [InlineData(0f, 1f, 1f, 0f, 1f)]
    [InlineData(0.25f, 1f, 0.5f, 0f, 0.9375f)]
    [InlineData(0.5f, 1f, 0f, 0f, 0.625f)]
    [InlineData(0.75f, 0.5f, 0f, 0f, 0.3125f)]
    [InlineData(1f, 0f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 0f, 0f, 0f)]
    public void Blend_interpolates_colour_and_alpha_keys_separately(float t, float r, float g, float b, float a)
    {
        var c = Fire().Evaluate(t);
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
        Assert.Equal(a, c.a, 4);
    }

    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(0.49f, 1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.99f, 0f)]
    public void Fixed_holds_each_key_until_the_next(float t, float green)
    {
        var g = Fire();
        // A key takes over at its own time: at exactly 0.5 green is already 0.
        g.Mode = GradientMode.Fixed;
        Assert.Equal(green, g.Evaluate(t).g, 4);
    }

    [Fact]
    public void Keys_are_sorted_and_an_empty_gradient_is_opaque_white()
    {
        // The keys come in reverse order, and without alpha keys the alpha is 1.
        var g = new Gradient(
            new[] { new GradientColorKey(Color.Black, 1f), new GradientColorKey(Color.White, 0f) },
            Array.Empty<GradientAlphaKey>());
        Assert.Equal(0f, g.ColorKeys[0].Time);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), g.Evaluate(0.5f));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }

    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0.25f, 1.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 3f)]
    [InlineData(5f, 5f)]
    public void A_curve_is_straight_between_keys_and_flat_outside(float t, float expected)
    {
        // Sorted, the keys are 0 -> 2, 0.5 -> 1 and 1 -> 5, so t = 0.75 gives 1 + 4 / 2 = 3.
        var c = new Curve(new CurveKey(0.5f, 1f), new CurveKey(0f, 2f), new CurveKey(1f, 5f));
        Assert.Equal(expected, c.Evaluate(t), 4);
    }
}
