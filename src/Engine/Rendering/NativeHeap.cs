using System.Runtime.InteropServices;

namespace Leverage.Engine.Rendering;

/// <summary>
/// The C heap that GL drivers allocate from. A software renderer keeps every texture there, and glibc keeps freed
/// blocks resident until asked to give them back; after a resize has freed the old sizes' images it is asked.
/// </summary>
static partial class NativeHeap
{
    static bool _unavailable;

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Returns the heap's free memory to the system; does nothing where the C library has no such call.</summary>
    public static void Trim()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // musl and other C libraries: nothing to trim by hand.
            _unavailable = true;
        }
    }
}
