using System.Reflection;
using System.Runtime.CompilerServices;
using Leverage.Engine.Rendering;

namespace Leverage.Engine.Hosting;

/// <summary>
/// Compiles the engine's drawing code ahead of the first drawn frame, on whichever thread calls it, where code is
/// compiled at run time (a build or a framework-dependent publish; the package is native code and has nothing left
/// to compile). Even a precompiled (ReadyToRun) image leaves some methods to run time (code whose shape depends on
/// the vector instructions the processor has, generic code shared across types), and one with a loop and a stack
/// buffer is compiled fully optimised at once: the camera's shadow-map step alone took about 7 ms of such an
/// image's first frame that way, the drawing code's first calls about 13 ms in all, on the window's thread.
/// Everything here is the runtime's own process-wide code; nothing of a game is touched.
/// </summary>
public static class DrawingCode
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Prepares every method declared in the engine's rendering and interface code (the rendering first: the
    /// camera's steps come before the interface in a frame), and the shared code of the draw lists' sort, until
    /// <paramref name="stop"/> says the frame has come (what is left then compiles on first use, as without this).
    /// Returns how many methods were prepared. A method that cannot be prepared is skipped: this only saves time.
    /// </summary>
    public static int Prepare(Func<bool>? stop = null)
    {
        stop ??= static () => false;
        WarmSort();
        int prepared = 0;
        foreach (var type in DrawingTypes())
        {
            foreach (var method in type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)))
            {
                if (stop()) return prepared;
                if (method.IsAbstract || method.IsStatic && method.IsConstructor || method.ContainsGenericParameters || !HasCode(method)) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    prepared++;
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or MissingMethodException or InvalidProgramException)
                {
                    // Compiled on first use instead, as it would have been.
                }
            }
        }
        return prepared;
    }

    /// <summary>True for a method with IL of its own (not native, not the runtime's), read from its flags alone.</summary>
    static bool HasCode(MethodBase method) =>
        (method.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime | MethodImplAttributes.Native)) == 0;

    /// <summary>The non-generic types of the rendering namespace, then those of the interface's.</summary>
    internal static IEnumerable<Type> DrawingTypes()
    {
        string rendering = typeof(RenderContext).Namespace!;
        string ui = typeof(UI.UiSystem).Namespace!;
        var types = typeof(RenderContext).Assembly.GetTypes();
        foreach (var t in types)
            if (t.Namespace == rendering && !t.ContainsGenericParameters) yield return t;
        foreach (var t in types)
            if (t.Namespace == ui && !t.ContainsGenericParameters) yield return t;
    }

    /// <summary>
    /// The draw lists sort renderers by a key of doubles (<see cref="Array.Sort{TKey, TValue}(TKey[], TValue[], int, int)"/>);
    /// that instantiation's shared code is compiled at its first call. A list long enough to take the partitioning
    /// path as well as the short one's.
    /// </summary>
    static void WarmSort()
    {
        const int N = 40;
        var keys = new double[N];
        var items = new object[N];
        for (int i = 0; i < N; i++)
        {
            keys[i] = (i * 7919) % N;
            items[i] = keys;
        }
        Array.Sort(keys, items, 0, N);
    }
}
