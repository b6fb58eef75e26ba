using System.Runtime.InteropServices;

namespace Coaster.Desktop.Input;

/// <summary>
/// The mouse buttons' presses and releases as the X server saw them, through a connection of our own.
/// The window library keeps only each button's state at the start of a frame, so a click that goes down and up
/// between two frames (a touchpad's tap-to-click, a quick click at a low frame rate) never shows there; the X
/// input extension's raw button events keep every one, in order. Without the extension this reports nothing
/// and the game goes by the library's states alone.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    const string LibX11 = "libX11.so.6";
    const string LibXi = "libXi.so.6";
    const int GenericEvent = 35;
    const int RawButtonPress = 15;
    const int RawButtonRelease = 16;
    const int AllMasterDevices = 1;
    const int LeftButton = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    // The generic event cookie's members on 64-bit Linux; an XEvent is 24 longs.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct Cookie
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EventType;
        [FieldOffset(48)] public void* Data;
    }

    // The raw event's button number, after type, serial, send_event, display, extension, evtype, time,
    // deviceid and sourceid.
    const int RawEventDetailOffset = 56;

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, Cookie* e);
    [DllImport(LibX11)] static extern int XGetEventData(IntPtr display, Cookie* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, Cookie* cookie);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(IntPtr display, IntPtr window, EventMask* masks, int count);

    IntPtr display;
    readonly int opcode;

    X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A reader on the display, or null where there is no X input extension 2.2 (or no X at all).</summary>
    public static X11RawButtons? TryOpen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
            bits[RawButtonRelease / 8] |= 1 << (RawButtonRelease % 8);
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds the left button's presses (true) and releases (false) since the last call, in order.</summary>
    public void Drain(List<bool> edges)
    {
        if (display == IntPtr.Zero) return;
        Cookie e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            if (e.Type != GenericEvent || e.Extension != opcode || XGetEventData(display, &e) == 0) continue;
            if (e.EventType is RawButtonPress or RawButtonRelease && e.Data is not null
                && *(int*)((byte*)e.Data + RawEventDetailOffset) == LeftButton)
                edges.Add(e.EventType == RawButtonPress);
            XFreeEventData(display, &e);
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
