using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Mergefront.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib's window set-up crashes the process (instead of
/// returning) when GLFW finds no X display, so on Linux the display is tried first with Xlib.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>
    /// Opens Raylib's window; false with the reason when there is no display or the window could not be
    /// created. The probe's connection stays open until GLFW has its own.
    /// </summary>
    public static bool OpenWindow(int width, int height, string title, out string reason)
    {
        using (var display = Hold(out reason))
        {
            if (display is null) return false;
            Rl.Raylib.InitWindow(width, height, title);
        }
        if (Rl.Raylib.IsWindowReady()) return true;
        reason = "the window could not be created (see the graphics messages above)";
        return false;
    }

    /// <summary>
    /// Connects to the display; null with the reason when there is surely none. Keep the returned hold
    /// until the window exists: an X server started for this program alone (xvfb-run, CI) resets when its
    /// last client leaves, and a probe that let go at once would leave GLFW a server in the middle of
    /// that reset.
    /// </summary>
    public static IDisposable? Hold(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new Connection(0);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display (DISPLAY is not set)";
            return null;
        }
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0)
            {
                reason = $"cannot connect to the display {display}";
                return null;
            }
            return new Connection(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without Xlib we cannot tell; let GLFW try.
            return new Connection(0);
        }
    }

    private sealed class Connection : IDisposable
    {
        private nint display;

        public Connection(nint display) => this.display = display;

        public void Dispose()
        {
            if (display == 0) return;
            _ = XCloseDisplay(display);
            display = 0;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
