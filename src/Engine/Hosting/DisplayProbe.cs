using System.Runtime.InteropServices;

namespace Leverage.Engine.Hosting;

/// <summary>
/// Asks the X server for a connection before raylib opens a window: raylib crashes the whole process (a segmentation
/// fault, no error) when its window system cannot start, so a missing display must be found first.
/// </summary>
static partial class DisplayProbe
{
    const string X11 = "libX11.so.6";

    [LibraryImport(X11, EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Why no window can open here, or null when one can (or when it cannot be told: no X library, not Linux).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                string name = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"the display '{d}'" : "a display (DISPLAY is not set)";
                return $"{name} cannot be opened";
            }
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
