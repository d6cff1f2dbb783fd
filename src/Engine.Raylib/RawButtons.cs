using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Mouse button presses straight from the X server's input extension (raw events on the root window, through a
/// connection of our own). The window library reports only the button's state when its events are read, so a click
/// whose press and release arrive in one batch (a touchpad tap, a quick click) leaves no trace there; here each press
/// is seen. Where the extension or the library is missing nothing is reported and clicks are read as before.
/// </summary>
internal static class RawButtons
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const int EventSize = 192;

    private static IntPtr s_display;
    private static int s_opcode;
    private static bool s_tried;
    private static IntPtr s_event;

    /// <summary>Whether presses are being watched.</summary>
    public static bool Watching => s_display != IntPtr.Zero;

    /// <summary>Starts watching (once; on X11 only). Returns whether it could.</summary>
    public static bool Start()
    {
        if (s_tried)
        {
            return Watching;
        }
        s_tried = true;
        if (!DisplayConnection.ThroughX11)
        {
            return false;
        }
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return false;
            }
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return false;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return false;
            }
            var bits = Marshal.AllocHGlobal(4);
            Marshal.WriteInt32(bits, 1 << XiRawButtonPress);
            var mask = new XiEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            int status = XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            Marshal.FreeHGlobal(bits);
            if (status != 0)
            {
                XCloseDisplay(display);
                return false;
            }
            XFlush(display);
            s_display = display;
            s_opcode = opcode;
            s_event = Marshal.AllocHGlobal(EventSize);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Reads what arrived; answers whether the left button went down since the last call.</summary>
    public static bool TakeLeftPress()
    {
        if (s_display == IntPtr.Zero)
        {
            return false;
        }
        bool left = false;
        while (XPending(s_display) > 0)
        {
            XNextEvent(s_display, s_event);
            // XGenericEventCookie: type, serial, send_event, display, extension, evtype, cookie, data.
            if (Marshal.ReadInt32(s_event) != GenericEvent || Marshal.ReadInt32(s_event, 32) != s_opcode)
            {
                continue;
            }
            if (XGetEventData(s_display, s_event) == 0)
            {
                continue;
            }
            var data = Marshal.ReadIntPtr(s_event, 48);
            // XIRawEvent: the same header, then time, deviceid, sourceid, detail (the button).
            if (Marshal.ReadInt32(s_event, 36) == XiRawButtonPress && data != IntPtr.Zero && Marshal.ReadInt32(data, 56) == 1)
            {
                left = true;
            }
            XFreeEventData(s_display, s_event);
        }
        return left;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XiEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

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

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XiEventMask masks, int count);
}
