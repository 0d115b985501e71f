using System.Runtime.InteropServices;
using Mergefront.Platform;

namespace Mergefront.Desktop.Input;

/// <summary>
/// The pointer buttons as the X server reports them, one event at a time, on a connection of our own
/// (XInput 2 raw events on the root window). Raylib keeps only the state after each poll of its events,
/// so a press and release that arrive together, as a touchpad tap sends them, leave no trace there; this
/// list of changes still has them. Only changes made while the pointer is over the window are kept.
/// Without X (Wayland, another system, no XInput 2) it simply reports nothing.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly byte[] eventBuffer = new byte[192];
    private readonly List<bool>[] changes = { new(), new(), new() };

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Connects to the X server named by DISPLAY; null when there is none or it lacks XInput 2.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0)
            {
                XCloseDisplay(d);
                return null;
            }
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* mask = stackalloc byte[4];
            mask[0] = 0;
            mask[1] = 0;
            mask[2] = 0;
            mask[3] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            XISelectEvents(d, XDefaultRootWindow(d), &em, 1);
            XFlush(d);
            return new X11RawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            EngineLog.Info($"Reading pointer buttons through raylib only: {e.Message}");
            return null;
        }
    }

    /// <summary>Where the pointer was, in the window's pixels from its top-left corner, when the last change came.</summary>
    public Vector2 LastPointer { get; private set; }

    /// <summary>
    /// Reads what the server sent since the last call. Changes made while the pointer was outside the game's
    /// window (its client area at <paramref name="windowX"/>, <paramref name="windowY"/> on the screen,
    /// <paramref name="width"/> by <paramref name="height"/>) are dropped; the server itself says where the
    /// pointer is, since raylib may not have seen it move there yet.
    /// </summary>
    public void Drain(int windowX, int windowY, int width, int height)
    {
        bool? over = null;
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, (IntPtr)ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
                int type = *(int*)(ev + 36);
                if (type != XI_RawButtonPress && type != XI_RawButtonRelease) continue;
                if (XGetEventData(display, (IntPtr)ev) == 0) continue;
                byte* raw = *(byte**)(ev + 48);
                int detail = *(int*)(raw + 56);
                XFreeEventData(display, (IntPtr)ev);
                // X numbers the buttons 1 left, 2 middle, 3 right; the game 0 left, 1 right, 2 middle.
                int button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) continue;
                over ??= PointerOver(windowX, windowY, width, height);
                if (over != true) continue;
                changes[button].Add(type == XI_RawButtonPress);
            }
        }
    }

    private bool PointerOver(int windowX, int windowY, int width, int height)
    {
        // Asked of the root window, which always exists: no request here can fail on a window gone by.
        if (XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int rootX, out int rootY, out _, out _, out _) == 0) return false;
        int x = rootX - windowX, y = rootY - windowY;
        LastPointer = new Vector2(x, y);
        return x >= 0 && y >= 0 && x < width && y < height;
    }

    /// <summary>
    /// Takes the whole press-release pairs waiting for a button, for a poll in which raylib saw no change of
    /// it; the count of taps. A lone press or release waits for its partner.
    /// </summary>
    public int TakeTaps(int button)
    {
        var list = changes[button];
        int taps = 0, i = 0;
        // A release first belongs to a press raylib has already seen.
        while (i < list.Count && !list[i]) i++;
        while (i + 1 < list.Count && list[i] && !list[i + 1])
        {
            taps++;
            i += 2;
        }
        list.RemoveRange(0, i);
        return taps;
    }

    /// <summary>Raylib saw this button change: whatever is waiting belonged to that.</summary>
    public void Forget(int button) => changes[button].Clear();

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, IntPtr ev);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
