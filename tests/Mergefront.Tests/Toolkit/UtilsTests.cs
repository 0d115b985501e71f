/*
 * Pins down helpers that work on plain values: number abbreviation, angle wrapping, a box test,
 * list resizing and vector rotation. Tables of inputs put the weight on borders, signs and extreme
 * values. The tests call static methods directly and share no state, so there is no engine set-up
 * and no collection here.
 */
using Quorvel;

namespace Mergefront.Tests.Toolkit;

public sealed class UtilsTests
{
    /// <summary>
    /// A step applies from ten of its units on, and the rest is cut off, not rounded: 9,999 stays
    /// as it is, 10,001 gives 10K and 999,999 gives 999K. For 9,999,999,999 the rounding lets the B
    /// step apply, but the cut still leaves 9; without it the text would be 9999M. long.MinValue
    /// has no positive counterpart in a long, so its row covers the sign handling at that limit.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(9_999L, "9999")]
    [InlineData(10_000L, "10K")]
    [InlineData(10_001L, "10K")]
    [InlineData(123_456L, "123K")]
    [InlineData(999_999L, "999K")]
    [InlineData(9_999_999L, "9999K")]
    [InlineData(10_000_000L, "10M")]
    [InlineData(2_500_000_000L, "2500M")]
    [InlineData(9_999_999_999L, "9B")] // single precision rounds it up to ten billions
    [InlineData(10_000_000_000L, "10B")]
    [InlineData(12_345_678_901_234L, "12T")]
    [InlineData(-9_999L, "-9999")]
    [InlineData(-15_000L, "-15K")]
    [InlineData(-9_999_999_999L, "-9B")]
    [InlineData(long.MaxValue, "9223372T")]
    [InlineData(long.MinValue, "-9223372T")]
    public void NumberToKMB_abbreviates_from_ten_units_on(long amount, string expected)
    {
        Assert.Equal(expected, Utils.NumberToKMB(amount));
    }

    [Fact]
    public void Abbreviations_run_from_the_largest_step_down()
    {
        // The comparison is ordered, so swapping two steps fails the test even with the same four
        // pairs.
        Assert.Equal(
            new (long, string)[] { (1_000_000_000_000, "T"), (1_000_000_000, "B"), (1_000_000, "M"), (1_000, "K") },
            Utils.abbreviations);
    }

    /// <summary>
    /// The result lies from 0 up to but not including 360, so full turns either way give 0. For
    /// -725, three turns are added: -725 + 1080 = 355.
    /// </summary>
    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(360f, 0f)]
    [InlineData(-10f, 350f)]
    [InlineData(10f, 10f)]
    [InlineData(0f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-360f, 0f)]
    [InlineData(-725f, 355f)]
    public void Clamp0360_brings_angles_into_one_turn(float angle, float expected)
    {
        Assert.Equal(expected, Utils.Clamp0360(angle), 4);
    }

    [Theory]
    [InlineData(1f, 1f, false)]     // a corner is on the border
    [InlineData(0f, 0.5f, false)]   // an edge is on the border
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(1.5f, 0.5f, true)]
    [InlineData(-0.01f, 0.5f, true)]
    [InlineData(0.5f, 1.01f, true)]
    [InlineData(0.5f, -0.01f, true)]
    public void Outside_counts_the_border_as_inside(float x, float y, bool expected)
    {
        Assert.Equal(expected, Utils.Outside(new Vector2(x, y), new Vector2(0, 0), new Vector2(1, 1)));
    }

    [Fact]
    public void IsNullOrEmpty_is_true_only_for_none_or_no_elements()
    {
        Assert.True(Utils.IsNullOrEmpty<int>(null));
        Assert.True(Utils.IsNullOrEmpty(new List<int>()));
        Assert.True(Utils.IsNullOrEmpty(Array.Empty<string>()));
        Assert.False(Utils.IsNullOrEmpty(new List<int> { 0 }));
    }

    [Fact]
    public void Resize_shrinks_by_cutting_the_tail()
    {
        var list = new List<int> { 1, 2, 3, 4, 5 };
        int capacity = list.Capacity;
        // The fill value 9 must not appear when shrinking, and the spare capacity is kept.
        Utils.Resize(list, 2, 9);
        Assert.Equal(new[] { 1, 2 }, list);
        Assert.Equal(capacity, list.Capacity);
    }

    [Fact]
    public void Resize_grows_with_copies_after_raising_the_capacity_to_the_size()
    {
        var list = new List<string>(1) { "a" };
        Utils.Resize(list, 4, "x");
        Assert.Equal(new[] { "a", "x", "x", "x" }, list);
        Assert.Equal(4, list.Capacity);
    }

    [Fact]
    public void Resize_keeps_a_larger_capacity_when_growing()
    {
        var list = new List<int>(10) { 7 };
        Utils.Resize(list, 3, 0);
        Assert.Equal(new[] { 7, 0, 0 }, list);
        // Ten places already hold three elements, so the capacity must not be cut down to the new
        // size.
        Assert.Equal(10, list.Capacity);
    }

    [Fact]
    public void Resize_to_the_same_size_leaves_the_list_alone()
    {
        var list = new List<int> { 1, 2, 3 };
        Utils.Resize(list, 3, 9);
        Assert.Equal(new[] { 1, 2, 3 }, list);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Resize_to_a_negative_size_is_the_lists_range_error(int count)
    {
        var list = Enumerable.Range(1, count).ToList();
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.Resize(list, -1, 0));
        // The error must come before the list is touched, whether it was empty or filled.
        Assert.Equal(count, list.Count);
    }

    [Theory]
    [InlineData(1f, 0f, 90f, 0f, 1f)]
    [InlineData(1f, 0f, 180f, -1f, 0f)]
    [InlineData(0f, 1f, 90f, -1f, 0f)]
    [InlineData(1f, 0f, -90f, 0f, -1f)]
    [InlineData(2f, 3f, 0f, 2f, 3f)]
    [InlineData(1f, 1f, 45f, 0f, 1.4142135f)]
    [InlineData(3f, -2f, 360f, 3f, -2f)]
    public void RotateVector2_turns_counter_clockwise(float x, float y, float degrees, float ex, float ey)
    {
        // Positive degrees turn (1, 0) towards (0, 1), and (1, 1) by 45 degrees lands on (0, √2).
        // Five decimals are compared because sine and cosine in single precision leave small
        // remainders where the exact result is zero.
        Vector2 r = Utils.RotateVector2(new Vector2(x, y), degrees);
        Assert.Equal(ex, r.X, 5);
        Assert.Equal(ey, r.Y, 5);
    }
}
