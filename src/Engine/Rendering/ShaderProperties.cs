using System.Collections.Concurrent;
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

/// <summary>
/// Property names to small integers, shared by every shader and material of the process: a table of names, not
/// state of a game, so games on several threads (the autoplayer's workers, parallel tests) add to it at once.
/// Looking a known name up takes no lock.
/// </summary>
internal static class PropertyIds
{
    static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    static readonly Lock Gate = new();
    // Grown under the gate by copying, so a reader holding the old array still finds every id it knew.
    static string[] _names = new string[256];
    static int[] _texelSizeIds = new int[256];
    static int _count;

    public static int Count => Volatile.Read(ref _count);

    public static int Get(string name)
    {
        if (Ids.TryGetValue(name, out int id)) return id;
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out id)) return id;
            id = _count;
            if (id == _names.Length)
            {
                var names = new string[id * 2];
                var texel = new int[id * 2];
                Array.Copy(_names, names, id);
                Array.Copy(_texelSizeIds, texel, id);
                Volatile.Write(ref _names, names);
                Volatile.Write(ref _texelSizeIds, texel);
            }
            _names[id] = name;
            _texelSizeIds[id] = -1;
            Volatile.Write(ref _count, id + 1);
            // Published last: whoever finds the id finds its name.
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id) => Volatile.Read(ref _names)[id];

    /// <summary>The id of NAME_TexelSize for texture property NAME (made once).</summary>
    public static int TexelSizeOf(int id)
    {
        int t = Volatile.Read(ref _texelSizeIds)[id];
        if (t >= 0) return t;
        t = Get(NameOf(id) + "_TexelSize");
        lock (Gate) _texelSizeIds[id] = t;
        return t;
    }
}

