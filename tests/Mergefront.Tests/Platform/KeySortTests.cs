using CsCheck;
using Mergefront.Platform;
using Mergefront.Tests.Properties;

namespace Mergefront.Tests.Platform;

/// <summary>The key sort the curves, gradients and animation tracks use, against OrderBy's order.</summary>
public sealed class KeySortTests
{
    // Few distinct keys, so that ties are common; NaN and the infinities among them.
    private static readonly Gen<float> Key = Gen.OneOf(
        Gen.Int[0, 5].Select(i => i * 0.5f), Gen.Const(float.NaN), Gen.Const(float.PositiveInfinity), Gen.Const(float.NegativeInfinity), Gen.Const(-0f));

    [Fact]
    public void SortsStablyInTheOrderOrderByGives() =>
        FixedSeeds.Check(Key.Array[0, 40], keys =>
        {
            // Each item remembers where it came from, so that the order of ties shows.
            var items = keys.Select((k, i) => (Key: k, Index: i)).ToArray();
            var expected = items.OrderBy(p => p.Key).ToArray();
            Assert.Equal(expected, KeySort.Sorted(items, p => p.Key));
        }, cases: 300, seed: 21);

    [Fact]
    public void LeavesTheGivenArrayAsItWas()
    {
        var keys = new[] { new CurveKey(1f, 10f), new CurveKey(0f, 5f) };
        var curve = new Curve(keys);
        Assert.Equal(1f, keys[0].Time);
        Assert.Equal(5f, curve.Evaluate(0f));
        Assert.Equal(10f, curve.Evaluate(1f));
    }
}
