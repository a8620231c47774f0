using System.Runtime.InteropServices;

namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// Checks that the X display named by DISPLAY accepts a connection before the window library tries: it
/// carries on into GL calls after a failed display open and takes the process down.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>The size of the X display's default screen in pixels, or (0, 0) when it cannot be asked.</summary>
    public static (int Width, int Height) ScreenSize()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return (0, 0);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return (0, 0);
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var defaultScreen = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var width = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
            var height = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
            nint connection = open(null);
            if (connection == 0) return (0, 0);
            try
            {
                int screen = defaultScreen(connection);
                return (width(connection, screen), height(connection, screen));
            }
            finally
            {
                close(connection);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return (0, 0);
        }
    }

    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // Wayland alone: the window library speaks X11 (through the compositor's X server), so it needs DISPLAY.
            return "No X display (DISPLAY is unset; the window needs X11, which Wayland desktops provide through XWayland). Run under a virtual display with `xvfb-run`, or pass --headless.";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return $"Cannot open a window: the X11 client library (libX11.so.6) is missing. Install it, run under `xvfb-run`, or pass --headless.";
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint connection = open(null);
            if (connection == 0)
                return $"Cannot open the display '{display}' (DISPLAY). Start it, run under a virtual display with `xvfb-run`, or pass --headless.";
            close(connection);
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
                return "Cannot open a window: no OpenGL library (libGL.so.1; install libgl1-mesa-dri for software rendering), or pass --headless.";
            NativeLibrary.Free(gl);
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null; // an odd library: let the window library try
        }
    }
}
