namespace Mergefront.Platform;

/// <summary>
/// A list without duplicates that keeps the order of adding, with adds and removes in constant time: a
/// removed item leaves a gap that is closed the next time the list is read. Thousands of renderers switch
/// on and off while effects and projectiles come and go, so a plain list's linear search would dominate.
/// </summary>
internal sealed class RegistryList<T> where T : class
{
    private readonly List<T?> items = new();
    private readonly Dictionary<T, int> slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> view = new();
    private bool viewStale;

    public int Count => slots.Count;

    public void Add(T item)
    {
        if (slots.ContainsKey(item)) return;
        // Gaps close when the list is read; where nobody reads it (nothing draws), close them here before
        // they outnumber the items, so switching the same items on and off never grows the list.
        if (items.Count - slots.Count >= Math.Max(16, slots.Count)) Rebuild();
        // With gaps fewer than the items (or 16), the list never holds more than twice the items and 16: room for
        // that whenever the items reach a new high, so that switching copies made earlier (a fight's shots and
        // effects, made before it starts) on and off allocates nothing.
        int most = 2 * (slots.Count + 1) + 16;
        if (items.Capacity < most) items.EnsureCapacity(most);
        if (view.Capacity <= slots.Count) view.EnsureCapacity(slots.Count + 1);
        slots.Add(item, items.Count);
        items.Add(item);
        viewStale = true;
    }

    public void Remove(T item)
    {
        if (!slots.Remove(item, out int at)) return;
        items[at] = null;
        viewStale = true;
    }

    /// <summary>The items in the order they were added; the same list object every time.</summary>
    public List<T> Items
    {
        get
        {
            if (viewStale) Rebuild();
            return view;
        }
    }

    private void Rebuild()
    {
        view.Clear();
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var item = items[r];
            if (item is null) continue;
            items[w] = item;
            slots[item] = w;
            view.Add(item);
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        viewStale = false;
    }
}
