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
    /// Reads the record anew and makes it current; an earlier instance goes stale. No readable entry gives a
    /// new record; a corrupt one is logged and the current instance stays.
    /// </summary>
    public static T Load()
    {
        try
        {
            cache = LocalData.Load<T>(true);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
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
}
