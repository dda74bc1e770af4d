using System.Runtime.InteropServices;

namespace Leverage.Engine.Hosting;

/// <summary>
/// Keeps libX11 from reading the locale's compose table while the window opens. GLFW opens the X input method as
/// its window system starts, and libX11 then parses the table of key sequences that compose characters (thousands
/// of lines, read a character at a time, twice): 15 to 20 ms of the window's start on this kind of machine. The game
/// takes no typed text, so nothing would ever compose; key presses do not go through the table.
/// </summary>
/// <remarks>
/// libX11 reads the table named by XCOMPOSEFILE when it is set: it names an empty file (/dev/null) while the window
/// opens, and is put back as it was straight after, in the process's own environment (the one native libraries read;
/// .NET's copy, which child processes get, never sees it). Only on Linux, where the window system is X11.
/// </remarks>
static partial class ComposeTable
{
    const string Variable = "XCOMPOSEFILE";
    const string Empty = "/dev/null";

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    /// <summary>The process's own value of the variable (what libX11 reads), or null when it is not set.</summary>
    internal static string? Current => OperatingSystem.IsLinux() ? Marshal.PtrToStringUTF8(GetEnv(Variable)) : null;

    /// <summary>Sets the process's own value of the variable, or unsets it for null.</summary>
    internal static void Put(string? value)
    {
        if (value is null) UnsetEnv(Variable);
        else SetEnv(Variable, value, 1);
    }

    /// <summary>Points the compose table at an empty file until the result is disposed (nothing off Linux).</summary>
    public static Restore SkipWhileOpening()
    {
        if (!OperatingSystem.IsLinux()) return default;
        try
        {
            string? before = Current;
            return SetEnv(Variable, Empty, 1) == 0 ? new Restore(true, before) : default;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc by that name the table is read as usual: only time is lost.
            return default;
        }
    }

    /// <summary>Puts the variable back as it was.</summary>
    public readonly struct Restore(bool changed, string? before) : IDisposable
    {
        public void Dispose()
        {
            if (changed) Put(before);
        }
    }
}
