using System.Runtime.InteropServices;

namespace KartRacer;

/// <summary>
/// Counts left-button presses and releases as the X server reports them, on a connection of our own.
/// Raylib keeps only the button's level at each poll, so a press and release that arrive between two
/// polls (a touchpad tap, a quick click in a slow frame) leave no trace there; the X input extension's
/// raw events on the root window are seen by any client, whatever window has the grab.
/// Null where there is no X display or no input extension 2 (the feed then works from the level alone).
/// </summary>
public sealed unsafe class X11RawButtons : IDisposable
{
    const string LibX11 = "libX11.so.6";
    const string LibXi = "libXi.so.6";
    const int GenericEvent = 35;
    const int XIAllMasterDevices = 1;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    // The generic event cookie (Xlib's XGenericEventCookie) on a 64-bit system.
    [StructLayout(LayoutKind.Sequential)]
    struct Cookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public nint data;
    }

    // The head of XIRawEvent up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    struct RawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    [DllImport(LibX11)] static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XPending(nint display);
    [DllImport(LibX11)] static extern int XNextEvent(nint display, void* ev);
    [DllImport(LibX11)] static extern int XFlush(nint display);
    [DllImport(LibX11)] static extern int XGetEventData(nint display, Cookie* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(nint display, Cookie* cookie);
    [DllImport(LibXi)] static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);

    nint display;
    readonly int opcode;
    // Xlib's XEvent is a union of 24 longs.
    readonly nint[] eventBuffer = new nint[24];

    /// <summary>Left-button presses and releases seen since the connection opened.</summary>
    public long presses { get; private set; }
    public long releases { get; private set; }

    X11RawButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            // 2.1 or later: raw events reach us also while another client holds the pointer grab.
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11RawButtons(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Take in every event that has arrived.</summary>
    public void Poll()
    {
        if (display == 0) return;
        fixed (nint* buffer = eventBuffer)
        {
            var cookie = (Cookie*)buffer;
            while (XPending(display) > 0)
            {
                XNextEvent(display, buffer);
                if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
                if (XGetEventData(display, cookie) == 0) continue;
                try
                {
                    var raw = (RawEvent*)cookie->data;
                    if (raw == null || raw->detail != LeftButton) continue;
                    if (cookie->evtype == XI_RawButtonPress) presses++;
                    else if (cookie->evtype == XI_RawButtonRelease) releases++;
                }
                finally { XFreeEventData(display, cookie); }
            }
        }
    }

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }
}
