using System.Runtime.InteropServices;

namespace Quelmora.Desktop;

/// <summary>
/// Finds out, before the window library touches it, whether an X display can be opened. The window library aborts
/// the whole process when it cannot open one, so without this check a missing display would be a crash instead of
/// a sentence. Windows and macOS always have a display.
/// </summary>
public static partial class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    /// <summary>Why no window can open here, and what to do about it; null when the display answers.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        const string WayOut = "start Quelmora from a desktop session, or without one run it under xvfb-run (apt-get install xvfb xauth)";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string wayland = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? ""
                : " (a Wayland session needs its X server, Xwayland, for Quelmora)";
            return $"no display: DISPLAY is not set{wayland}; {WayOut}";
        }

        if (!NativeLibrary.TryLoad(X11Library, out IntPtr x11))
        {
            return $"no display: the X11 client library {X11Library} is missing; install libx11-6 (apt-get install libx11-6)";
        }

        try
        {
            IntPtr connection = XOpenDisplay(null);
            if (connection == IntPtr.Zero)
            {
                return $"no display: the X display '{display}' cannot be opened; {WayOut}";
            }

            _ = XCloseDisplay(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    // null opens the display named by DISPLAY, exactly as the window library will.
    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
