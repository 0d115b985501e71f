namespace Mergefront.Platform;

/// <summary>The device's own date and time; tests pin it.</summary>
public static class DeviceClock
{
    public static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    public static DateTime Now => LocalNow();
}
