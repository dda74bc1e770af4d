using System.Runtime.InteropServices;

namespace Leverage.Engine.Hosting;

/// <summary>
/// Checks the X server before raylib opens a window, and holds a connection to it until the window exists.
/// raylib crashes the whole process (a segmentation fault, no error) when its window system cannot start, so what
/// would make it fail must be found first: no display, or a display without GLX (OpenGL).
/// </summary>
/// <remarks>
/// The connection stays open on purpose: an X server whose last client disconnects resets itself, and a window
/// system that connects during the reset is refused. Closing the probe's connection just before GLFW opened its own
/// made about one launch in six fail on a fresh virtual display.
/// </remarks>
sealed partial class DisplayProbe : IDisposable
{
    const string X11 = "libX11.so.6";

    // A server that is resetting refuses connections for a few milliseconds; a missing one for ever.
    const int OpenAttempts = 10;
    static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(100);

    [LibraryImport(X11, EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    IntPtr _display;

    DisplayProbe(IntPtr display, string? problem)
    {
        _display = display;
        Problem = problem;
    }

    /// <summary>Why no window can open here, or null when one can (or when it cannot be told: no X library, not Linux).</summary>
    public string? Problem { get; }

    /// <summary>Probes the display; dispose the result once the window exists (or has failed to).</summary>
    public static DisplayProbe Open()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero, null);
        string? name = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;
        try
        {
            if (name is null) return new DisplayProbe(IntPtr.Zero, "no display is set (DISPLAY is empty)");
            IntPtr display = IntPtr.Zero;
            for (int attempt = 1; attempt <= OpenAttempts && display == IntPtr.Zero; attempt++)
            {
                display = XOpenDisplay(IntPtr.Zero);
                if (display == IntPtr.Zero && attempt < OpenAttempts) Thread.Sleep(RetryDelay);
            }
            if (display == IntPtr.Zero) return new DisplayProbe(IntPtr.Zero, $"the display '{name}' cannot be opened");
            if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            {
                XCloseDisplay(display);
                return new DisplayProbe(IntPtr.Zero, $"the display '{name}' has no OpenGL (GLX) support");
            }
            return new DisplayProbe(display, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProbe(IntPtr.Zero, null);
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
