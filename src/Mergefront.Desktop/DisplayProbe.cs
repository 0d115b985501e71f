using System.Runtime.InteropServices;

namespace Mergefront.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib's window set-up crashes the process (instead of
/// returning) when GLFW finds no X display, so on Linux the display is tried first with Xlib.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>True when a window may be tried; false with the reason when there is surely no display.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display (DISPLAY is not set)";
            return false;
        }
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0)
            {
                reason = $"cannot connect to the display {display}";
                return false;
            }
            _ = XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib we cannot tell; let GLFW try.
            return true;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
