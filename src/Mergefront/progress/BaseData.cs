using Mergefront.Platform;

namespace Quorvel;

/// <summary>
/// Base of a stored record type T. Holds the one current instance: change a record with
/// <c>Load()</c>, change fields, <c>Save()</c>; only look through <see cref="Cache"/>.
/// </summary>
public abstract class BaseData<T>
    where T : BaseData<T>, new()
{
    [RunState]
    private static T? cache;

    static BaseData() => StateRegistry.Run(typeof(BaseData<T>), () => cache = null);

    /// <summary>The current instance, loaded on first use.</summary>
    public static T Cache => cache ?? Load();

    /// <summary>
    /// Reads the record anew and makes it current; an earlier instance goes stale. No entry gives a new
    /// record. An entry that cannot be read (another device's, cut short, not decryptable, not a record) is
    /// reported once with its reason and its stored value kept aside before anything can overwrite it; a
    /// corrupt one keeps the current instance, one without this device's tag gives a new record. A record
    /// read from the store is checked once and repaired (and saved) when it holds what cannot exist.
    /// </summary>
    public static T Load()
    {
        var read = LocalData.Read<T>();
        if (read.Damage != null) ReportDamage(read.Damage);
        if (read.Record != null)
        {
            cache = read.Record;
            if (read.FromStorage) RepairOnce(read.Record);
        }
        else if (read.Damage == null && !read.KnownDamage)
        {
            cache = null; // no entry
        }
        else if (!read.Corrupt)
        {
            cache = null; // not this device's: a new record
        }
        cache ??= new T();
        return cache;
    }

    /// <summary>Makes this instance current and writes it encrypted.</summary>
    public void Save()
    {
        var self = (T)this;
        cache = self;
        LocalData.Save(self, true);
    }

    /// <summary>Puts right what a stored record cannot hold; each line of <paramref name="repairs"/> says what was changed.</summary>
    protected virtual void Repair(List<string> repairs)
    {
    }

    private static void RepairOnce(T record)
    {
        var repairs = new List<string>();
        record.Repair(repairs);
        if (repairs.Count == 0) return;
        EngineLog.Warning($"The stored {typeof(T).Name} record was repaired and saved: {string.Join("; ", repairs)}.");
        record.Save();
    }

    private static void ReportDamage(string why)
    {
        string key = LocalData.KeyFor<T>();
        string? aside = PlayerPrefs.Store.KeepAside(key);
        string kept = aside != null
            ? $"Its stored value was kept as '{aside}'"
            : "Its stored value could not be kept aside";
        EngineLog.Warning($"The stored {typeof(T).Name} record (entry {key}) cannot be read: {why}. {kept}; the next save replaces it.");
    }
}
