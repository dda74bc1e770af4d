using System.Numerics;
using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Rendering;

/// <summary>The kind of value a shader property holds.</summary>
public enum ShaderPropertyKind : byte
{
    None,
    Float,
    Int,
    Vector,
    Matrix,
    Texture,
}

/// <summary>One named value of a material or of the global property set.</summary>
internal struct PropertyValue
{
    public ShaderPropertyKind Kind;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public Texture? Texture;

    public static PropertyValue FromFloat(float v) => new() { Kind = ShaderPropertyKind.Float, Vector = new Vector4(v, 0, 0, 0) };

    public static PropertyValue FromInt(int v) => new() { Kind = ShaderPropertyKind.Int, Vector = new Vector4(v, 0, 0, 0) };

    public static PropertyValue FromVector(Vector4 v) => new() { Kind = ShaderPropertyKind.Vector, Vector = v };

    public static PropertyValue FromMatrix(in Matrix4x4 m) => new() { Kind = ShaderPropertyKind.Matrix, Matrix = m };

    public static PropertyValue FromTexture(Texture? t) => new() { Kind = ShaderPropertyKind.Texture, Texture = t };

    public static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>Property names to small integers, shared by every shader and material of the process.</summary>
internal static class PropertyIds
{
    static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly List<string> Names = new();
    static readonly List<int> TexelSizeIds = new();

    public static int Count => Names.Count;

    public static int Get(string name)
    {
        if (Ids.TryGetValue(name, out int id)) return id;
        id = Names.Count;
        Ids.Add(name, id);
        Names.Add(name);
        TexelSizeIds.Add(-1);
        return id;
    }

    public static string NameOf(int id) => Names[id];

    /// <summary>The id of NAME_TexelSize for texture property NAME (made once).</summary>
    public static int TexelSizeOf(int id)
    {
        int t = TexelSizeIds[id];
        if (t >= 0) return t;
        t = Get(Names[id] + "_TexelSize");
        TexelSizeIds[id] = t;
        return t;
    }
}
