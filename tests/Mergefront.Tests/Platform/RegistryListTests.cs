/*
 * Checks that RegistryList keeps distinct items in the order of adding, and that removing and
 * adding them allocates no memory as long as Items is not read in between.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

public sealed class RegistryListTests
{
    private sealed class Item(int id)
    {
        public int Id { get; } = id;
    }

    /// <summary>
    /// Adding 2 again and removing 4 twice must change nothing, while 1 loses its place and returns
    /// at the end. The last removal comes after Items was read, so the list must not go on showing
    /// the earlier result.
    /// </summary>
    [Fact]
    public void Items_keep_the_order_of_adding_without_duplicates_and_a_re_added_item_goes_last()
    {
        var items = Enumerable.Range(0, 6).Select(i => new Item(i)).ToArray();
        var list = new RegistryList<Item>();
        foreach (var i in items) list.Add(i);
        list.Add(items[2]);
        list.Remove(items[1]);
        list.Remove(items[4]);
        list.Remove(items[4]);
        list.Add(items[1]);
        Assert.Equal(new[] { 0, 2, 3, 5, 1 }, list.Items.Select(i => i.Id));
        Assert.Equal(5, list.Count);
        list.Remove(items[0]);
        Assert.Equal(new[] { 2, 3, 5, 1 }, list.Items.Select(i => i.Id));
    }

    [Fact]
    public void Switching_items_on_and_off_without_reading_the_list_allocates_nothing_once_warm()
    {
        var items = Enumerable.Range(0, 40).Select(i => new Item(i)).ToArray();
        var list = new RegistryList<Item>();
        foreach (var i in items) list.Add(i);
        void Churn()
        {
            for (int n = 0; n < 200; n++)
            {
                list.Remove(items[n % 40]);
                list.Add(items[n % 40]);
            }
        }
        // The first run lets buffers grow and code compile before anything is measured.
        Churn();
        // Several windows: churn that allocates shows in all of them, a one-off of the runtime in one only.
        var windows = new List<long>();
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 20; k++) Churn();
            // The difference is taken before Add runs, so growth of this list is not counted in
            // the window.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, windows.Min());
        Assert.Equal(40, list.Items.Count);
    }
}
