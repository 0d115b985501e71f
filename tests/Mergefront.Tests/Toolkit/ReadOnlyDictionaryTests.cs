/*
 * Checks that the read-only dictionary is a live view: reads go through to the wrapped dictionary,
 * while changes throw and leave it untouched. Both halves work on the same small inner dictionary,
 * which xUnit builds anew for each test case.
 */
using Mergefront.Toolkit;

namespace Mergefront.Tests.Toolkit;

public sealed class ReadOnlyDictionaryTests
{
    private readonly Dictionary<string, int> inner = new() { ["a"] = 1, ["b"] = 2 };

    [Fact]
    public void Reads_pass_through_to_the_wrapped_dictionary()
    {
        var view = new ReadOnlyDictionary<string, int>(inner);
        // Added after the view was made, so a wrapper that copied its source would fail the count
        // below.
        inner["c"] = 3; // a view, not a copy

        Assert.Equal(3, view.Count);
        Assert.Equal(2, view["b"]);
        Assert.True(view.ContainsKey("c"));
        Assert.True(view.TryGetValue("a", out int a));
        Assert.Equal(1, a);
        Assert.False(view.TryGetValue("z", out _));
        // The pair test itself is under test here, so call it directly.
        bool hasPair = view.Contains(new KeyValuePair<string, int>("a", 1));
        // The key exists but the value differs: a pair matches only when both agree.
        bool hasWrongPair = view.Contains(new KeyValuePair<string, int>("a", 2));
        Assert.True(hasPair);
        Assert.False(hasWrongPair);
        // Sorted first, because a dictionary promises no enumeration order.
        Assert.Equal(new[] { "a", "b", "c" }, view.Keys.Order());
        Assert.Equal(new[] { 1, 2, 3 }, view.Values.Order());
        Assert.Equal(inner.OrderBy(p => p.Key), view.OrderBy(p => p.Key));
        var copy = new KeyValuePair<string, int>[4];
        // Three pairs copied from index 1 fill slots 1 to 3 of four; slot 0 stays empty and is
        // skipped.
        view.CopyTo(copy, 1);
        Assert.Equal(inner.OrderBy(p => p.Key), copy.Skip(1).OrderBy(p => p.Key));
        Assert.True(view.IsReadOnly);
    }

    [Fact]
    public void Reading_a_missing_key_is_the_wrapped_dictionarys_error()
    {
        var view = new ReadOnlyDictionary<string, int>(inner);
        Assert.Throws<KeyNotFoundException>(() => view["missing"]);
    }

    [Theory]
    [InlineData("Add")]
    [InlineData("Add pair")]
    [InlineData("Remove")]
    [InlineData("Remove pair")]
    [InlineData("Set existing")]
    [InlineData("Set new")]
    [InlineData("Clear")]
    public void Every_change_is_refused_and_changes_nothing(string change)
    {
        // Typed as the interface, through which the changing members are called.
        IDictionary<string, int> view = new ReadOnlyDictionary<string, int>(inner);
        Action apply = change switch
        {
            "Add" => () => view.Add("x", 9),
            "Add pair" => () => view.Add(new KeyValuePair<string, int>("x", 9)),
            "Remove" => () => view.Remove("a"),
            "Remove pair" => () => view.Remove(new KeyValuePair<string, int>("a", 1)),
            "Set existing" => () => view["a"] = 5,
            "Set new" => () => view["x"] = 5,
            _ => view.Clear,
        };

        var ex = Assert.Throws<NotSupportedException>(apply);
        Assert.Equal("This dictionary is read-only", ex.Message);
        // Catches a change that was made before the exception was thrown.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, inner);
    }
}
