using System.Runtime.InteropServices;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// Mouse button presses and releases in the order they happened, read from the X server's XInput2 raw
/// events on a connection of our own. raylib only keeps each button's state at the last poll, so a press
/// and release that arrive between two frames (a touchpad tap, a fast click) leave no trace there; the raw
/// events keep them. Raw events are selected on the root window, which never takes deliveries away from the
/// window's own input, and they report buttons anywhere on the display, so the caller filters by whether
/// the pointer is over our window.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int XEventSize = 192;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    // XGenericEventCookie (64-bit layout): type, serial, send_event, display, extension, evtype, cookie, data.
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public void* display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    // The head of XIRawEvent: the fields read here.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public void* display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [DllImport(LibX11)] private static extern void* XOpenDisplay(byte* name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(void* display);
    [DllImport(LibX11)] private static extern int XQueryExtension(void* display, byte* name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(void* display);
    [DllImport(LibX11)] private static extern int XFlush(void* display);
    [DllImport(LibX11)] private static extern int XPending(void* display);
    [DllImport(LibX11)] private static extern int XNextEvent(void* display, void* ev);
    [DllImport(LibX11)] private static extern int XGetEventData(void* display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(void* display, XGenericEventCookie* cookie);
    [DllImport(LibXi)] private static extern int XIQueryVersion(void* display, int* major, int* minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(void* display, nuint window, XIEventMask* masks, int count);

    /// <summary>A button change: raylib's button number (0 left, 1 right, 2 middle) and whether it went down.</summary>
    public readonly record struct Change(int Button, bool Pressed);

    private void* m_display;
    private readonly int m_opcode;
    private void* m_event;

    private X11RawButtons(void* display, int opcode)
    {
        m_display = display;
        m_opcode = opcode;
        m_event = NativeMemory.AllocZeroed(XEventSize);
    }

    /// <summary>Opens the event source, or null where there is no X server or no XInput2 (Wayland-only, Windows, macOS).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == null) return null;
            int opcode, ev, err;
            var name = "XInputExtension\0"u8;
            bool ok;
            fixed (byte* n = name) ok = XQueryExtension(display, n, &opcode, &ev, &err) != 0;
            int major = 2, minor = 0;
            if (ok) ok = XIQueryVersion(display, &major, &minor) == 0 && major >= 2;
            if (ok)
            {
                byte* bits = stackalloc byte[4];
                for (int i = 0; i < 4; i++) bits[i] = 0;
                bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
                bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
                ok = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) == 0;
                XFlush(display);
            }
            if (!ok)
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11RawButtons(display, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Appends every button change received since the last call, oldest first.</summary>
    public void Read(List<Change> into)
    {
        if (m_display == null) return;
        while (XPending(m_display) > 0)
        {
            XNextEvent(m_display, m_event);
            var cookie = (XGenericEventCookie*)m_event;
            if (cookie->type != GenericEvent || cookie->extension != m_opcode) continue;
            if (XGetEventData(m_display, cookie) == 0) continue;
            var raw = (XIRawEventHead*)cookie->data;
            if (cookie->evtype is XI_RawButtonPress or XI_RawButtonRelease)
            {
                // X numbers buttons 1 left, 2 middle, 3 right (4 to 7 are the wheel).
                int button = raw->detail switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (button >= 0) into.Add(new Change(button, cookie->evtype == XI_RawButtonPress));
            }
            XFreeEventData(m_display, cookie);
        }
    }

    public void Dispose()
    {
        if (m_display != null)
        {
            XCloseDisplay(m_display);
            m_display = null;
        }
        if (m_event != null)
        {
            NativeMemory.Free(m_event);
            m_event = null;
        }
    }
}
