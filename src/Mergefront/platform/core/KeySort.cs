namespace Mergefront.Platform;

/// <summary>
/// A stable sort of a small array by a float key, in the order OrderBy gives (NaN first, ties kept in the
/// given order). OrderBy over the engine's key structs runs framework code that exists only for that
/// struct, made by reflection and compiled when first used; a plain insertion sort is precompiled with
/// the rest. Keys come a few at a time and mostly in order already, so the quadratic worst case never bites.
/// </summary>
internal static class KeySort
{
    // An array, not a list interface: an interface call on an array of structs is one more thing made at run time.
    public static T[] Sorted<T>(T[] items, Func<T, float> key)
    {
        var result = new T[items.Length];
        var keys = new float[items.Length];
        for (int i = 0; i < result.Length; i++)
        {
            T item = items[i];
            float k = key(item);
            int j = i;
            // Past every earlier item whose key sorts after this one; an equal key stays in front.
            while (j > 0 && keys[j - 1].CompareTo(k) > 0)
            {
                result[j] = result[j - 1];
                keys[j] = keys[j - 1];
                j--;
            }
            result[j] = item;
            keys[j] = k;
        }
        return result;
    }
}
