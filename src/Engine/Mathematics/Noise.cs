namespace Leverage.Engine.Mathematics;

/// <summary>
/// Gradient (Perlin) noise: smooth, repeatable pseudo-random values over the plane and space, the same on every
/// run. The lattice repeats every 256 units.
/// </summary>
public static class Noise
{
    // The permutation is drawn once from a fixed seed, so every run and machine sees the same noise.
    static readonly byte[] Perm = BuildPermutation(0x4C657665);

    /// <summary>
    /// Noise over the plane in 0..1 (0.5 on every whole-number point), for wobbles, flicker and terrain.
    /// Neighbouring inputs give neighbouring values; a feature is about one unit across.
    /// </summary>
    public static float Perlin(float x, float y) => Math.Clamp(0.5f + 0.5f * Signed(x, y), 0f, 1f);

    /// <summary>Noise over the plane in −1..1, 0 on every whole-number point.</summary>
    public static float Signed(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int ix = (int)(long)fx & 255, iy = (int)(long)fy & 255;
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        int a = Perm[ix] + iy, b = Perm[ix + 1] + iy;
        float n00 = Grad2(Perm[a], dx, dy);
        float n10 = Grad2(Perm[b], dx - 1f, dy);
        float n01 = Grad2(Perm[a + 1], dx, dy - 1f);
        float n11 = Grad2(Perm[b + 1], dx - 1f, dy - 1f);
        return Lerp(Lerp(n00, n10, u), Lerp(n01, n11, u), v);
    }

    /// <summary>Noise over space in −1..1, 0 on every whole-number point.</summary>
    public static float Signed(float x, float y, float z)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y), fz = MathF.Floor(z);
        int ix = (int)(long)fx & 255, iy = (int)(long)fy & 255, iz = (int)(long)fz & 255;
        float dx = x - fx, dy = y - fy, dz = z - fz;
        float u = Fade(dx), v = Fade(dy), w = Fade(dz);
        int a = Perm[ix] + iy, aa = Perm[a] + iz, ab = Perm[a + 1] + iz;
        int b = Perm[ix + 1] + iy, ba = Perm[b] + iz, bb = Perm[b + 1] + iz;
        float x00 = Lerp(Grad3(Perm[aa], dx, dy, dz), Grad3(Perm[ba], dx - 1f, dy, dz), u);
        float x10 = Lerp(Grad3(Perm[ab], dx, dy - 1f, dz), Grad3(Perm[bb], dx - 1f, dy - 1f, dz), u);
        float x01 = Lerp(Grad3(Perm[aa + 1], dx, dy, dz - 1f), Grad3(Perm[ba + 1], dx - 1f, dy, dz - 1f), u);
        float x11 = Lerp(Grad3(Perm[ab + 1], dx, dy - 1f, dz - 1f), Grad3(Perm[bb + 1], dx - 1f, dy - 1f, dz - 1f), u);
        // The twelve edge gradients reach at most about 1.04 in magnitude; keep the promised range.
        return Math.Clamp(Lerp(Lerp(x00, x10, v), Lerp(x01, x11, v), w), -1f, 1f);
    }

    // 6t^5 - 15t^4 + 10t^3: zero first and second derivatives at the lattice, so no creases.
    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Eight directions: the axes and the diagonals. Diagonals (±1, ±1) keep the output within −1..1.
    static float Grad2(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    // The twelve directions to the edge midpoints of a cube (16 cases, four repeated).
    static float Grad3(int hash, float x, float y, float z)
    {
        int h = hash & 15;
        float u = h < 8 ? x : y;
        float v = h < 4 ? y : h is 12 or 14 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }

    static byte[] BuildPermutation(int seed)
    {
        var random = new GameRandom(seed);
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        for (int i = 255; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        // Doubled so that index + 1 never needs a wrap.
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }
}
