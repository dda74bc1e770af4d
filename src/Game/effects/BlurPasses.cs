using System.Numerics;
using Leverage.Engine.Mathematics;

namespace Leverage.Game.Effects;

/// <summary>Small helpers of the multi-pass effects.</summary>
static class BlurPasses
{
    /// <summary>A colour handed to a shader as the 4-vector (r, g, b, a).</summary>
    public static Vector4 AsVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A pixel size shifted right by <paramref name="shift"/> (1 halves it), never below one pixel.</summary>
    public static int Shifted(int size, int shift) => Math.Max(1, size >> Math.Clamp(shift, 0, 30));
}
