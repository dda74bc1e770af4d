using System.Numerics;
using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Rendering;

/// <summary>Builds the primitive meshes (normals and texture coordinates included).</summary>
internal static class PrimitiveMeshes
{
    sealed class Builder
    {
        public readonly List<MeshVertex> V = new();
        public readonly List<uint> I = new();

        public uint Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            V.Add(new MeshVertex(p, uv, n, Color.White));
            return (uint)(V.Count - 1);
        }

        public void Quad(uint a, uint b, uint c, uint d)
        {
            I.Add(a); I.Add(b); I.Add(c);
            I.Add(a); I.Add(c); I.Add(d);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name };
            m.SetData(V.ToArray(), I.ToArray());
            m.RecalculateWinding();
            return m;
        }
    }

    public static Mesh Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    static Mesh Cube()
    {
        var b = new Builder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes spanning the face.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f;
            uint i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            uint i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            uint i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            uint i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    // The coarser stand-ins of the round bodies, as (segments around, rings per half): as many segments as rings
    // from pole to pole twice over, where the angles between rings and between segments are equal, which is the
    // fewest triangles for a deviation. Each step about doubles the deviation of the one before.
    static readonly (int Segments, int RingsPerHalf)[] RoundLevels = [(32, 8), (24, 6), (16, 4), (12, 3), (8, 2)];

    // The cylinder's stand-ins, by segments around (its caps are flat and exact).
    static readonly int[] CylinderLevels = [24, 16, 12, 8];

    static Mesh Sphere() => WithLevels(RoundBody("Sphere", 0f, 32, 12), l => RoundBody("Sphere", 0f, l.Segments, l.RingsPerHalf), RoundLevels);

    static Mesh Capsule() => WithLevels(RoundBody("Capsule", 0.5f, 32, 10), l => RoundBody("Capsule", 0.5f, l.Segments, l.RingsPerHalf), RoundLevels);

    static Mesh WithLevels<T>(Mesh full, Func<T, Mesh> coarser, T[] levels)
    {
        foreach (var level in levels)
        {
            var m = coarser(level);
            m.Name = $"{full.Name} ({m.IndexCount / 3} triangles)";
            full.AddDetailLevel(m, m.Deviation);
        }
        return full;
    }

    /// <summary>
    /// How far inside a round surface of radius <paramref name="r"/> the flat facets of its tessellation fall at
    /// most: a facet spanning twice <paramref name="halfRing"/> between rings and twice
    /// <paramref name="halfSegment"/> around has its centre at r·cos(halfRing)·cos(halfSegment) from the centre.
    /// </summary>
    internal static float FacetDeviation(float r, float halfRing, float halfSegment) => r * (1f - MathF.Cos(halfRing) * MathF.Cos(halfSegment));

    /// <summary>
    /// A sphere of radius 0.5 whose upper and lower halves are pushed apart by ±<paramref name="halfGap"/>
    /// (0 gives a sphere, 0.5 the capsule of height 2).
    /// </summary>
    static Mesh RoundBody(string name, float halfGap, int segments, int ringsPerHalf)
    {
        var b = new Builder();
        const float r = 0.5f;
        float total = 2f * halfGap + MathF.PI * r;
        // Rings from the top pole down; the equator appears twice when there is a gap (the cylinder between).
        var rings = new List<(float Y, float Radius, float NY, float NR, float V)>();
        for (int i = 0; i <= ringsPerHalf; i++)
        {
            float a = MathF.PI * 0.5f * i / ringsPerHalf; // 0 at the pole
            float ny = MathF.Cos(a), nr = MathF.Sin(a);
            float arc = r * a;
            rings.Add((halfGap + r * ny, r * nr, ny, nr, 1f - arc / total));
        }
        for (int i = halfGap > 0 ? 0 : 1; i <= ringsPerHalf; i++)
        {
            float a = MathF.PI * 0.5f + MathF.PI * 0.5f * i / ringsPerHalf;
            float ny = MathF.Cos(a), nr = MathF.Sin(a);
            float arc = r * MathF.PI * 0.5f + 2f * halfGap + r * (a - MathF.PI * 0.5f);
            rings.Add((-halfGap + r * ny, r * nr, ny, nr, 1f - arc / total));
        }
        int cols = segments + 1;
        foreach (var ring in rings)
        {
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
                var n = new Vector3(ring.NR * cx, ring.NY, ring.NR * cz);
                b.Add(new Vector3(ring.Radius * cx, ring.Y, ring.Radius * cz), Vector3.Normalize(n), new Vector2((float)s / segments, ring.V));
            }
        }
        for (int ri = 0; ri + 1 < rings.Count; ri++)
        {
            for (int s = 0; s < segments; s++)
            {
                uint a = (uint)(ri * cols + s), c = (uint)((ri + 1) * cols + s);
                b.Quad(a, a + 1, c + 1, c);
            }
        }
        // Drop the degenerate triangles at the poles.
        for (int t = b.I.Count - 3; t >= 0; t -= 3)
        {
            var p0 = b.V[(int)b.I[t]].Position;
            var p1 = b.V[(int)b.I[t + 1]].Position;
            var p2 = b.V[(int)b.I[t + 2]].Position;
            if (Vector3.Cross(p1 - p0, p2 - p0).LengthSquared() < 1e-12f) b.I.RemoveRange(t, 3);
        }
        var mesh = b.Build(name);
        // The caps' bands are the widest facets; the straight part between them only bends around.
        mesh.Deviation = FacetDeviation(r, MathF.PI / (4f * ringsPerHalf), MathF.PI / segments);
        return mesh;
    }

    static Mesh Cylinder() => WithLevels(Cylinder(32), Cylinder, CylinderLevels);

    static Mesh Cylinder(int segments)
    {
        var b = new Builder();
        const float R = 0.5f, H = 1f;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Add(new Vector3(n.X * R, -H, n.Z * R), n, new Vector2((float)s / segments, 0));
            b.Add(new Vector3(n.X * R, H, n.Z * R), n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            uint a = (uint)(s * 2);
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        foreach (float y in new[] { H, -H })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            uint centre = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            uint first = (uint)b.V.Count;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                float x = MathF.Cos(phi), z = MathF.Sin(phi);
                b.Add(new Vector3(x * R, y, z * R), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
            }
            for (int s = 0; s < segments; s++)
            {
                b.I.Add(centre);
                b.I.Add(first + (uint)s);
                b.I.Add(first + (uint)s + 1);
            }
        }
        var mesh = b.Build("Cylinder");
        mesh.Deviation = FacetDeviation(R, 0f, MathF.PI / segments);
        return mesh;
    }

    static Mesh Plane()
    {
        var b = new Builder();
        const int N = 10;
        for (int z = 0; z <= N; z++)
            for (int x = 0; x <= N; x++)
                b.Add(new Vector3(-5f + 10f * x / N, 0, -5f + 10f * z / N), Vector3.UnitY, new Vector2((float)x / N, (float)z / N));
        for (int z = 0; z < N; z++)
            for (int x = 0; x < N; x++)
            {
                uint a = (uint)(z * (N + 1) + x);
                b.Quad(a, a + 1, a + N + 2, a + N + 1);
            }
        return b.Build("Plane");
    }

    static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        uint i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        uint i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        uint i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        uint i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.Build("Quad");
    }
}
