using System.Runtime.InteropServices;
using System.Text;

namespace Mergefront.Tests.EndToEnd;

/// <summary>
/// Reads the pointer image a virtual display shows (XFixes), on a connection of the test's own. The game
/// hides the pointer exactly while it holds a unit, so a test can see that a press picked one up before it
/// moves on: on a busy machine the game may not get a frame in between, and a press that arrives together
/// with the moves after it is seen where the pointer already is.
/// </summary>
internal sealed class PointerImage : IDisposable
{
    private readonly IntPtr display;

    private PointerImage(IntPtr display) => this.display = display;

    public static PointerImage Open(VirtualDisplay server)
    {
        // The server only lets in clients with its cookie, the last 16 bytes of its authority record.
        byte[] record = File.ReadAllBytes(server.AuthorityFile);
        byte[] cookie = record[^16..];
        byte[] name = Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1");
        XSetAuthorization(name, name.Length, cookie, cookie.Length);
        IntPtr d = XOpenDisplay(server.Name);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"could not open the display {server.Name}");
        if (XFixesQueryExtension(d, out _, out _) == 0)
        {
            XCloseDisplay(d);
            throw new InvalidOperationException("the X server has no XFixes extension");
        }
        int major = 4, minor = 0;
        XFixesQueryVersion(d, ref major, ref minor);
        return new PointerImage(d);
    }

    /// <summary>True when the pointer shows no pixel at all (the game hid it).</summary>
    public bool Hidden
    {
        get
        {
            IntPtr image = XFixesGetCursorImage(display);
            if (image == IntPtr.Zero) throw new InvalidOperationException("the X server gave no pointer image");
            try
            {
                var header = Marshal.PtrToStructure<CursorImage>(image);
                for (int i = 0; i < header.width * header.height; i++)
                {
                    // One ARGB pixel in each unsigned long.
                    long argb = Marshal.ReadInt64(header.pixels, i * 8);
                    if (((argb >> 24) & 0xFF) != 0) return false;
                }
                return true;
            }
            finally
            {
                XFree(image);
            }
        }
    }

    /// <summary>Waits, up to <paramref name="limit"/> (a guard against a hang, not a speed target), for the pointer to be hidden or shown.</summary>
    public bool WaitFor(bool hidden, TimeSpan limit, Func<bool> giveUp)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until && !giveUp())
        {
            if (Hidden == hidden) return true;
            Thread.Sleep(20);
        }
        return Hidden == hidden;
    }

    public void Dispose() => XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    private struct CursorImage
    {
        public short x, y;
        public ushort width, height;
        public ushort xhot, yhot;
        public nuint cursor_serial;
        public IntPtr pixels;
        public nuint atom;
        public IntPtr name;
    }

    [DllImport("libX11.so.6")]
    private static extern void XSetAuthorization(byte[] name, int nameLength, byte[] data, int dataLength);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libXfixes.so.3")]
    private static extern int XFixesQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [DllImport("libXfixes.so.3")]
    private static extern int XFixesQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXfixes.so.3")]
    private static extern IntPtr XFixesGetCursorImage(IntPtr display);
}
