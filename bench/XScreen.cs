using System.Runtime.InteropServices;

namespace Kestrova.Bench;

/// <summary>
/// A player's eyes and hands on a virtual screen: reads pixels of the screen through libX11 and moves,
/// presses and types through the XTest extension, as a real pointer and keyboard would (the game sees
/// ordinary window input). One connection per thread that uses it.
/// </summary>
internal sealed class XScreen : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXtst = "libXtst.so.6";
    private const int ZPixmap = 2;

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] private static extern IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(LibX11)] private static extern nuint XGetPixel(IntPtr image, int x, int y);
    [DllImport(LibX11)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibX11)] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(LibXtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [DllImport(LibXtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    [DllImport(LibXtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

    public const uint KeyEscape = 0xff1b;

    private IntPtr m_display;
    private readonly nuint m_root;

    public XScreen(string display)
    {
        m_display = XOpenDisplay(display);
        if (m_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        m_root = XDefaultRootWindow(m_display);
    }

    /// <summary>One row of the screen as 0xRRGGBB values, or false when it could not be read.</summary>
    public bool ReadRow(int y, int x0, uint[] into)
    {
        var image = XGetImage(m_display, m_root, x0, y, (uint)into.Length, 1, nuint.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) return false;
        for (int i = 0; i < into.Length; i++) into[i] = (uint)XGetPixel(image, i, 0) & 0xFFFFFF;
        XDestroyImage(image);
        return true;
    }

    public void Move(int x, int y) { XTestFakeMotionEvent(m_display, -1, x, y, 0); XFlush(m_display); }
    public void Button(bool down) { XTestFakeButtonEvent(m_display, 1, down ? 1 : 0, 0); XFlush(m_display); }

    public void Click(int x, int y)
    {
        Move(x, y);
        Thread.Sleep(50);
        Button(true);
        Thread.Sleep(90);
        Button(false);
    }

    /// <summary>Presses at the start, moves in steps and lets go at the end, as a finger dragging.</summary>
    public void Drag(int x0, int y0, int x1, int y1, int steps = 10)
    {
        Move(x0, y0);
        Thread.Sleep(50);
        Button(true);
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(30);
            Move(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        }
        Thread.Sleep(50);
        Button(false);
    }

    public void Key(uint keysym)
    {
        var code = XKeysymToKeycode(m_display, keysym);
        XTestFakeKeyEvent(m_display, code, 1, 0);
        XFlush(m_display);
        Thread.Sleep(40);
        XTestFakeKeyEvent(m_display, code, 0, 0);
        XFlush(m_display);
    }

    public void Dispose()
    {
        if (m_display != IntPtr.Zero) XCloseDisplay(m_display);
        m_display = IntPtr.Zero;
    }
}
