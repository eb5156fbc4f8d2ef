/*
 * Opens a short-lived X connection, reads the first four values of the root window's work area
 * property and returns them as a rectangle. Each resource gets its own try/finally inside the
 * previous one, so the property buffer is freed before the display closes, whichever return is
 * taken.
 */
using System.Runtime.InteropServices;

namespace Velmora.Engine.Raylib;

/// <summary>
/// The desktop's work area on X11 (the screen less panels and docks), from the root window's _NET_WORKAREA that
/// window managers publish. Null without X11, without a window manager or when the property is missing.
/// </summary>
internal static unsafe class X11WorkArea
{
    private const string LibX11 = "libX11.so.6";
    private const nint XaCardinal = 6;

    public static (int X, int Y, int Width, int Height)? Read()
    {
        // Checked before any native call, so libX11 is not loaded on other systems or without a
        // display.
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                // With onlyIfExists set the server creates no atom; 0 means the name is unknown
                // there.
                nint atom = XInternAtom(display, "_NET_WORKAREA", onlyIfExists: 1);
                if (atom == 0) return null;
                // Offset and length count 32-bit units, so 4 covers one x, y, width, height group;
                // delete 0 leaves the property in place. A property of another type still reports
                // success but with no items, hence the item check below.
                int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, XaCardinal,
                    out _, out int format, out nuint items, out _, out nint data);
                if (status != 0 || data == 0) return null;
                try
                {
                    // Format 32 properties come as C longs, whatever their width.
                    if (format != 32 || items < 4) return null;
                    // nint has the width of a C long on Linux, so index 2 is the width in both
                    // 32-bit and 64-bit processes.
                    var values = (nint*)data;
                    int w = (int)values[2], h = (int)values[3];
                    return w > 0 && h > 0 ? ((int)values[0], (int)values[1], w, h) : null;
                }
                finally { XFree(data); }
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport(LibX11)] private static extern int XFree(nint data);
    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete,
        nint reqType, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
}
