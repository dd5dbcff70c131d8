using System.Runtime.InteropServices;

namespace Gancho;

/// Whether a window can be opened, asked before opening one: when the window library finds no display it takes the
/// process down instead of failing, so the question must be settled first.
static class DisplayCheck
{
    public const string Hint = "to play without a window, use --headless --frames N (or --headless --replay FILE)";

    /// Null when a window can be tried, else what is missing.
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland))
            return "no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set)";
        // The window library speaks X11 only; on Wayland it goes through XWayland, which sets DISPLAY.
        if (string.IsNullOrEmpty(display))
            return "no X11 display was found (DISPLAY is not set, and the game's window needs X11 or XWayland)";
        return X11Problem(display);
    }

    // Opens a connection as the window library is about to, and asks for the OpenGL extension its window needs.
    // The library stays loaded: the window library uses it next.
    static string? X11Problem(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return "no display can be opened: the X11 library libX11.so.6 is not installed";
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
        var query = Marshal.GetDelegateForFunctionPointer<XQueryExtension>(NativeLibrary.GetExport(lib, "XQueryExtension"));
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(lib, "XCloseDisplay"));
        var connection = open(IntPtr.Zero);
        if (connection == IntPtr.Zero) return $"no display was found: the display \"{display}\" could not be opened";
        try
        {
            return query(connection, "GLX", out _, out _, out _) != 0 ? null
                : $"the display \"{display}\" has no OpenGL (its X server lacks the GLX extension)";
        }
        finally
        {
            close(connection);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int majorOpcode, out int firstEvent, out int firstError);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XCloseDisplay(IntPtr display);
}
