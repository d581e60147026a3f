using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quelmora.Desktop.Tests.Input;

/// <summary>
/// Real pointer and key events for a window of another process on this test run's X display, sent through the XTest
/// extension as a person's mouse and keyboard would send them. Positions are window pixels (origin top-left).
/// </summary>
public sealed partial class XInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly nint display;
    private readonly nint window;

    private XInput(nint display, nint window)
    {
        this.display = display;
        this.window = window;
    }

    /// <summary>The window's top-left corner on the screen now (the app may move its window after creating it).</summary>
    public (int X, int Y) WindowPosition => Geometry(display, window) is { } g ? (g.X, g.Y) : (0, 0);

    /// <summary>
    /// Connects to the display and waits (up to <paramref name="timeout"/>) for a mapped top-level window of the given
    /// size; null when none appears or the display cannot be opened.
    /// </summary>
    public static XInput? ForWindow(int width, int height, TimeSpan timeout, Func<bool>? gaveUp = null)
    {
        nint display = XOpenDisplay(null);
        if (display == 0)
        {
            return null;
        }

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && gaveUp?.Invoke() != true)
        {
            if (Find(display, width, height) is { } window)
            {
                return new XInput(display, window);
            }

            Thread.Sleep(50); // waiting for another process's window to come up, not for test timing
        }

        XCloseDisplay(display);
        return null;
    }

    public void Move(int x, int y)
    {
        (int wx, int wy) = WindowPosition;
        _ = XTestFakeMotionEvent(display, -1, wx + x, wy + y, 0);
        _ = XFlush(display);
    }

    public void Button(bool down, uint button = 1)
    {
        _ = XTestFakeButtonEvent(display, button, down ? 1 : 0, 0);
        _ = XFlush(display);
    }

    /// <summary>A key by its X key name ("a", "Escape", "space").</summary>
    public void Key(string name, bool down)
    {
        nuint sym = XStringToKeysym(name);
        byte code = XKeysymToKeycode(display, sym);
        _ = XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
        _ = XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    private static nint? Find(nint display, int width, int height)
    {
        nint root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out nint children, out uint count) == 0)
        {
            return null;
        }

        try
        {
            for (int i = 0; i < count; i++)
            {
                nint window = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (Geometry(display, window) is { } g && g.Width == width && g.Height == height)
                {
                    return window;
                }
            }
        }
        finally
        {
            if (children != 0)
            {
                _ = XFree(children);
            }
        }

        return null;
    }

    private static (int X, int Y, int Width, int Height)? Geometry(nint display, nint window)
    {
        // XWindowAttributes begins with four ints: x, y, width, height (relative to the root for top-level windows).
        nint attributes = Marshal.AllocHGlobal(256);
        try
        {
            return XGetWindowAttributes(display, window, attributes) == 0
                ? null
                : (Marshal.ReadInt32(attributes, 0), Marshal.ReadInt32(attributes, 4), Marshal.ReadInt32(attributes, 8), Marshal.ReadInt32(attributes, 12));
        }
        finally
        {
            Marshal.FreeHGlobal(attributes);
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowAttributes(nint display, nint window, nint attributes);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
