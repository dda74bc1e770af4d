using System.Runtime.InteropServices;

namespace Leverage.Engine.Rendering;

/// <summary>The GL calls the sprite batch needs beyond the mesh path's.</summary>
static unsafe partial class GlNative
{
    public const int Lines = 0x0001;

    [LibraryImport(Lib, EntryPoint = "glDrawArrays")]
    public static partial void DrawArrays(int mode, int first, int count);
}
