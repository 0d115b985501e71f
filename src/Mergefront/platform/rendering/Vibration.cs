namespace Mergefront.Platform;

/// <summary>
/// The phone's vibration. A desktop has no motor: each call is counted and announced, and the desktop
/// answers with a short shake of the picture.
/// </summary>
public static class Vibration
{
    /// <summary>Vibrations asked for since the start (or the last reset).</summary>
    [RunState]
    public static int Count { get; private set; }

    /// <summary>Raised on every vibration, on the caller's thread.</summary>
    [RunState]
    public static event Action? Vibrated;

    static Vibration() => StateRegistry.Run(typeof(Vibration), () =>
    {
        Count = 0;
        Vibrated = null;
    });

    public static void Vibrate()
    {
        Count++;
        try
        {
            Vibrated?.Invoke();
        }
        catch (Exception e)
        {
            // The shake is decoration; the game's caller must never fail because of it.
            CallbackFaults.ReportToCurrent(e);
        }
    }
}
