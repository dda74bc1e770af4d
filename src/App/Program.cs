using System.Runtime.InteropServices;

namespace Leverage.App;

public static class Program
{
    public static int Main(string[] args)
    {
        TolerateFileSizeLimit();
        var phases = StartupPhases.FromEnvironment();
        return Cli.Run(args, Console.Out, Console.Error, phases);
    }

    const int SigXfsz = 25; // the same number on Linux and macOS
    static readonly IntPtr Ignore = 1; // SIG_IGN

    [DllImport("libc", EntryPoint = "signal")]
    static extern IntPtr Signal(int signal, IntPtr handler);

    /// <summary>
    /// A file size limit (ulimit -f) kills a process that writes past it with SIGXFSZ unless the signal is ignored;
    /// ignored, the write fails with EFBIG instead, and a save that fails is reported and play goes on.
    /// </summary>
    static void TolerateFileSizeLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            Signal(SigXfsz, Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc by that name the default stays; nothing else depends on it.
        }
    }
}
