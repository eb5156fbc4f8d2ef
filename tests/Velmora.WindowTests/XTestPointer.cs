using System.Runtime.InteropServices;

namespace Velmora.WindowTests;

/// <summary>
/// Real button events through the X server's test extension: they reach the window the way a device's do, through
/// the window system's event queue, unlike raylib's injected input.
/// </summary>
internal sealed partial class XTestPointer : IDisposable
{
    private readonly nint display;

    private XTestPointer(nint display) => this.display = display;

    /// <summary>A connection to $DISPLAY, or null where the library or the extension is missing.</summary>
    public static XTestPointer? Open()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0) { XCloseDisplay(display); return null; }
            return new XTestPointer(display);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>Presses and releases the left button at once, as a touchpad tap does, and waits until the server has both.</summary>
    public void Tap()
    {
        XTestFakeButtonEvent(display, 1, 1, 0);
        XTestFakeButtonEvent(display, 1, 0, 0);
        XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
