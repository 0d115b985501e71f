namespace Mergefront.Platform;

/// <summary>The device's own date and time; tests pin it.</summary>
public static class DeviceClock
{
    [RunState]
    public static Func<DateTime> LocalNow { get; set; } = DeviceNow;

    static DeviceClock() => StateRegistry.Run(typeof(DeviceClock), () => LocalNow = DeviceNow);

    private static DateTime DeviceNow() => DateTime.Now;

    public static DateTime Now => LocalNow();
}
