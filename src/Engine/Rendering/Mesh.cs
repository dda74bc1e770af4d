using System.Numerics;
using System.Runtime.InteropServices;
using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Rendering;

/// <summary>The generated primitives, sized like the usual engine primitives.</summary>
public enum PrimitiveType
{
    /// <summary>Radius 0.5.</summary>
    Sphere,
    /// <summary>Radius 0.5, height 2 along y.</summary>
    Capsule,
    /// <summary>Radius 0.5, height 2 along y.</summary>
    Cylinder,
    /// <summary>1 × 1 × 1.</summary>
    Cube,
    /// <summary>10 × 10 in x-z, facing +y.</summary>
    Plane,
    /// <summary>1 × 1 in x-y, facing −z (towards a camera at negative z).</summary>
    Quad,
}

/// <summary>One vertex as the GPU gets it: position, texture coordinate, normal, colour (RGBA bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct MeshVertex
{
    public Vector3 Position;
    public Vector2 UV;
    public Vector3 Normal;
    /// <summary>Red in the lowest byte, alpha in the highest.</summary>
    public uint Color;

    public MeshVertex(Vector3 position, Vector2 uv, Vector3 normal, Color color)
    {
        Position = position;
        UV = uv;
        Normal = normal;
        Color = Pack(color);
    }

    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
    }
}

/// <summary>
/// Triangles with positions, normals, texture coordinates and colours. The data lives on the CPU and is uploaded
/// on first draw (again after a change) by the render context that draws it, in whose statistics it then counts;
/// the GPU buffers are freed by <see cref="Dispose"/>. Front faces wind clockwise seen from outside (left-handed
/// convention); <see cref="RecalculateWinding"/> fixes generated data.
/// </summary>
/// <remarks>
/// The triangles may be split into sub-meshes (<see cref="SubMeshCount"/>, <see cref="SetTriangles"/>), consecutive
/// ranges of the index list that can be drawn on their own; <see cref="Triangles"/> and <see cref="SetData"/> make
/// one sub-mesh of everything.
/// <para>A mesh may carry coarser stand-ins (<see cref="DetailLevels"/>, <see cref="AddDetailLevel"/>), each with
/// its <see cref="Deviation"/> from the true surface: a camera pass that draws the mesh through a
/// <see cref="MeshRenderer"/> draws the coarsest one whose deviation on screen stays within the scene's
/// <see cref="RenderSettings.DetailTolerance"/>. Everything else (bounds, read-backs, explicit draws) sees the mesh
/// itself.</para>
/// </remarks>
public sealed unsafe class Mesh : IDisposable
{
    internal const uint PositionLocation = 0, TexCoordLocation = 1, NormalLocation = 2, ColorLocation = 3;
    static readonly int Stride = Marshal.SizeOf<MeshVertex>();

    MeshVertex[] _vertices = [];
    int _vertexCount;
    uint[] _indices = [];
    int _indexCount;
    // Sub-mesh k covers indices [_subStart[k], _subStart[k] + _subCount[k]); the ranges follow each other in order.
    int[] _subStart = [0], _subCount = [0];
    int _subMeshCount = 1;
    RenderContext? _owner;
    uint _vao, _vbo, _ebo;
    int _vboCapacity, _eboCapacity;
    bool _dirty = true;
    bool _dynamic;
    MeshDetail[] _levels = [];

    /// <summary>The GL names of the uploaded vertex array and its vertex and index buffers (0 before an upload).</summary>
    internal (uint VertexArray, uint Vertices, uint Indices) GlNames => (_vao, _vbo, _ebo);

    public string Name { get; set; } = "Mesh";

    /// <summary>Local-space bounds of the vertices (kept current by the setters).</summary>
    public Bounds Bounds { get; set; }

    public int VertexCount => _vertexCount;

    public int IndexCount => _indexCount;

    /// <summary>Shared primitives (<see cref="RenderContext.GetPrimitive"/>) are never disposed by their users.</summary>
    public bool IsShared { get; internal set; }

    /// <summary>
    /// How far the mesh's flat facets fall inside the surface it stands for, in the mesh's own units (a
    /// tessellated sphere's facets lie inside the round sphere): 0 for an exact mesh, or when nobody knows.
    /// </summary>
    public float Deviation { get; set; }

    /// <summary>The coarser stand-ins, finest first, each coarser (a larger deviation) than the one before.</summary>
    public IReadOnlyList<MeshDetail> DetailLevels => _levels;

    /// <summary>
    /// Adds a coarser stand-in for the mesh, which then owns it (disposing the mesh disposes it too).
    /// <paramref name="deviation"/> is how far its facets fall inside the true surface, in the mesh's units; it must
    /// be larger than the mesh's own <see cref="Deviation"/> and than every stand-in added before.
    /// </summary>
    public void AddDetailLevel(Mesh coarser, float deviation)
    {
        ArgumentNullException.ThrowIfNull(coarser);
        if (ReferenceEquals(coarser, this)) throw new ArgumentException($"{this} cannot stand in for itself.", nameof(coarser));
        if (coarser._levels.Length > 0) throw new ArgumentException($"{coarser} has stand-ins of its own; a stand-in is drawn as it is.", nameof(coarser));
        float finer = _levels.Length > 0 ? _levels[^1].Deviation : Deviation;
        if (!float.IsFinite(deviation) || deviation <= finer)
            throw new ArgumentOutOfRangeException(nameof(deviation), deviation, $"A stand-in of {this} must deviate more than {finer} (the finer level before it), in the mesh's units.");
        Array.Resize(ref _levels, _levels.Length + 1);
        _levels[^1] = new MeshDetail(coarser, deviation);
    }

    /// <summary>
    /// The coarsest of the mesh and its stand-ins that deviates by at most <paramref name="allowed"/> (the mesh's
    /// units); the mesh itself when none does, even when it deviates more.
    /// </summary>
    public Mesh DetailWithin(float allowed)
    {
        for (int i = _levels.Length - 1; i >= 0; i--)
            if (_levels[i].Deviation <= allowed) return _levels[i].Mesh;
        return this;
    }

    internal bool HasDetailLevels => _levels.Length > 0;

    /// <summary>Marks the mesh as rewritten often (particles): its buffers are made for updates.</summary>
    public void MarkDynamic() => _dynamic = true;

    public Vector3[] Vertices
    {
        get
        {
            var a = new Vector3[_vertexCount];
            for (int i = 0; i < a.Length; i++) a[i] = _vertices[i].Position;
            return a;
        }
        set
        {
            EnsureVertexCount(value.Length);
            for (int i = 0; i < value.Length; i++) _vertices[i].Position = value[i];
            RecalculateBounds();
            _dirty = true;
        }
    }

    public Vector3[] Normals
    {
        get
        {
            var a = new Vector3[_vertexCount];
            for (int i = 0; i < a.Length; i++) a[i] = _vertices[i].Normal;
            return a;
        }
        set
        {
            EnsureVertexCount(value.Length);
            for (int i = 0; i < value.Length; i++) _vertices[i].Normal = value[i];
            _dirty = true;
        }
    }

    public Vector2[] Uv
    {
        get
        {
            var a = new Vector2[_vertexCount];
            for (int i = 0; i < a.Length; i++) a[i] = _vertices[i].UV;
            return a;
        }
        set
        {
            EnsureVertexCount(value.Length);
            for (int i = 0; i < value.Length; i++) _vertices[i].UV = value[i];
            _dirty = true;
        }
    }

    public Color[] Colors
    {
        get
        {
            var a = new Color[_vertexCount];
            for (int i = 0; i < a.Length; i++)
            {
                uint c = _vertices[i].Color;
                a[i] = Color.FromBytes((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
            }
            return a;
        }
        set
        {
            EnsureVertexCount(value.Length);
            for (int i = 0; i < value.Length; i++) _vertices[i].Color = MeshVertex.Pack(value[i]);
            _dirty = true;
        }
    }

    public int[] Triangles
    {
        get
        {
            var a = new int[_indexCount];
            for (int i = 0; i < a.Length; i++) a[i] = (int)_indices[i];
            return a;
        }
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException($"Triangles come in threes; {value.Length} indices were given.", nameof(value));
            if (_indices.Length < value.Length) _indices = new uint[value.Length];
            for (int i = 0; i < value.Length; i++)
            {
                if ((uint)value[i] >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(value), $"Index {value[i]} is outside the {_vertexCount} vertices; set the vertices first.");
                _indices[i] = (uint)value[i];
            }
            _indexCount = value.Length;
            OneSubMesh();
            _dirty = true;
        }
    }

    /// <summary>
    /// How many sub-meshes the triangles are split into (at least 1). Raising it adds empty ones at the end;
    /// lowering it drops the last ones and their triangles.
    /// </summary>
    public int SubMeshCount
    {
        get => _subMeshCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one sub-mesh.");
            if (value == _subMeshCount) return;
            if (_subStart.Length < value)
            {
                Array.Resize(ref _subStart, value);
                Array.Resize(ref _subCount, value);
            }
            if (value > _subMeshCount)
            {
                for (int k = _subMeshCount; k < value; k++)
                {
                    _subStart[k] = _indexCount;
                    _subCount[k] = 0;
                }
            }
            else
            {
                _indexCount = _subStart[value];
                _dirty = true;
            }
            _subMeshCount = value;
        }
    }

    /// <summary>The triangles (vertex indices, three per triangle) of sub-mesh <paramref name="subMesh"/>.</summary>
    public int[] GetTriangles(int subMesh)
    {
        CheckSubMesh(subMesh);
        var a = new int[_subCount[subMesh]];
        for (int i = 0; i < a.Length; i++) a[i] = (int)_indices[_subStart[subMesh] + i];
        return a;
    }

    /// <summary>Replaces the triangles of sub-mesh <paramref name="subMesh"/>; the other sub-meshes keep theirs.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh)
    {
        CheckSubMesh(subMesh);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Triangles come in threes; {triangles.Length} indices were given.", nameof(triangles));
        foreach (int index in triangles)
            if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {index} is outside the {_vertexCount} vertices; set the vertices first.");
        int start = _subStart[subMesh], oldCount = _subCount[subMesh], shift = triangles.Length - oldCount;
        int tail = _indexCount - start - oldCount;
        var next = new uint[Math.Max(_indexCount + shift, 0)];
        Array.Copy(_indices, 0, next, 0, start);
        for (int i = 0; i < triangles.Length; i++) next[start + i] = (uint)triangles[i];
        Array.Copy(_indices, start + oldCount, next, start + triangles.Length, tail);
        _indices = next;
        _indexCount += shift;
        _subCount[subMesh] = triangles.Length;
        for (int k = subMesh + 1; k < _subMeshCount; k++) _subStart[k] += shift;
        _dirty = true;
    }

    void CheckSubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"{this} has {_subMeshCount} sub-mesh(es), numbered from 0.");
    }

    void OneSubMesh()
    {
        _subMeshCount = 1;
        _subStart[0] = 0;
        _subCount[0] = _indexCount;
    }

    void EnsureVertexCount(int n)
    {
        if (_vertexCount == n) return;
        if (_vertices.Length < n) Array.Resize(ref _vertices, n);
        for (int i = _vertexCount; i < n; i++) _vertices[i].Color = 0xFFFFFFFF;
        _vertexCount = n;
    }

    /// <summary>Replaces all data at once without allocating once the capacity suffices (per-frame meshes).</summary>
    public void SetData(ReadOnlySpan<MeshVertex> vertexData, ReadOnlySpan<uint> indexData, bool recalculateBounds = true)
    {
        if (_vertices.Length < vertexData.Length) _vertices = new MeshVertex[Math.Max(vertexData.Length, _vertices.Length * 2)];
        if (_indices.Length < indexData.Length) _indices = new uint[Math.Max(indexData.Length, _indices.Length * 2)];
        vertexData.CopyTo(_vertices);
        indexData.CopyTo(_indices);
        _vertexCount = vertexData.Length;
        _indexCount = indexData.Length;
        OneSubMesh();
        if (recalculateBounds) RecalculateBounds();
        _dirty = true;
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0].Position, max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i].Position);
            max = Vector3.Max(max, _vertices[i].Position);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var acc = new Vector3[_vertexCount];
        for (int t = 0; t + 2 < _indexCount; t += 3)
        {
            uint a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            // Clockwise front faces: the outward normal is (c − a) × (b − a).
            Vector3 n = Vector3.Cross(_vertices[c].Position - _vertices[a].Position, _vertices[b].Position - _vertices[a].Position);
            acc[a] += n;
            acc[b] += n;
            acc[c] += n;
        }
        for (int i = 0; i < _vertexCount; i++) _vertices[i].Normal = acc[i].LengthSquared() > 0 ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
        _dirty = true;
    }

    /// <summary>Turns every triangle so that it winds clockwise seen from the side its vertex normals point to.</summary>
    public void RecalculateWinding()
    {
        for (int t = 0; t + 2 < _indexCount; t += 3)
        {
            uint a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            Vector3 face = Vector3.Cross(_vertices[b].Position - _vertices[a].Position, _vertices[c].Position - _vertices[a].Position);
            Vector3 n = _vertices[a].Normal + _vertices[b].Normal + _vertices[c].Normal;
            if (Vector3.Dot(face, n) > 0f) (_indices[t + 1], _indices[t + 2]) = (c, b);
        }
        _dirty = true;
    }

    // GPU ---------------------------------------------------------------------------------------------

    internal void Upload(RenderContext graphics)
    {
        if (!_dirty && _vao != 0) return;
        graphics.RequireGl("Drawing a mesh");
        if (_vao == 0)
        {
            _owner = graphics;
            _vao = GlNative.GenVertexArray();
            _vbo = GlNative.GenBuffer();
            _ebo = GlNative.GenBuffer();
            graphics.Gl.BindVertexArray(_vao);
            GlNative.BindBuffer(GlNative.ArrayBuffer, _vbo);
            GlNative.VertexAttribPointer(PositionLocation, 3, GlNative.Float, false, Stride, 0);
            GlNative.VertexAttribPointer(TexCoordLocation, 2, GlNative.Float, false, Stride, 12);
            GlNative.VertexAttribPointer(NormalLocation, 3, GlNative.Float, false, Stride, 20);
            GlNative.VertexAttribPointer(ColorLocation, 4, GlNative.UnsignedByte, true, Stride, 32);
            GlNative.EnableVertexAttribArray(PositionLocation);
            GlNative.EnableVertexAttribArray(TexCoordLocation);
            GlNative.EnableVertexAttribArray(NormalLocation);
            GlNative.EnableVertexAttribArray(ColorLocation);
            GlNative.BindBuffer(GlNative.ElementArrayBuffer, _ebo);
            graphics.Stats.LiveMeshes++;
        }
        else
        {
            // Its own vertex array first: the element buffer's binding belongs to it.
            graphics.Gl.BindVertexArray(_vao);
            GlNative.BindBuffer(GlNative.ArrayBuffer, _vbo);
        }
        int usage = _dynamic ? GlNative.DynamicDraw : GlNative.StaticDraw;
        fixed (MeshVertex* v = _vertices)
        {
            if (_vertexCount > _vboCapacity)
            {
                _vboCapacity = Math.Max(_vertexCount, _dynamic ? _vboCapacity * 2 : 0);
                GlNative.BufferData(GlNative.ArrayBuffer, _vboCapacity * Stride, null, usage);
            }
            if (_vertexCount > 0) GlNative.BufferSubData(GlNative.ArrayBuffer, 0, _vertexCount * Stride, v);
        }
        fixed (uint* i = _indices)
        {
            if (_indexCount > _eboCapacity)
            {
                _eboCapacity = Math.Max(_indexCount, _dynamic ? _eboCapacity * 2 : 0);
                GlNative.BufferData(GlNative.ElementArrayBuffer, _eboCapacity * 4, null, usage);
            }
            if (_indexCount > 0) GlNative.BufferSubData(GlNative.ElementArrayBuffer, 0, _indexCount * 4, i);
        }
        _dirty = false;
    }

    /// <summary>
    /// Draws the triangles of <paramref name="subMesh"/> (−1: all of them) with whatever program and state are
    /// current; a sub-mesh the mesh does not have draws nothing.
    /// </summary>
    internal void DrawNow(RenderContext graphics, int subMesh = -1)
    {
        int start = 0, count = _indexCount;
        if (subMesh >= 0)
        {
            if (subMesh >= _subMeshCount) return;
            start = _subStart[subMesh];
            count = _subCount[subMesh];
        }
        if (count == 0) return;
        Upload(graphics);
        graphics.Gl.BindVertexArray(_vao);
        GlNative.DrawElements(GlNative.Triangles, count, GlNative.UnsignedInt, (void*)((nint)start * sizeof(uint)));
        graphics.Gl.CountDraw(count / 3);
    }

    public void Dispose()
    {
        if (IsShared) return;
        ReleaseGpu();
    }

    internal void ReleaseGpu()
    {
        foreach (var level in _levels) level.Mesh.ReleaseGpu();
        ReleaseOwnGpu();
    }

    void ReleaseOwnGpu()
    {
        if (_vao == 0) return;
        if (_owner is { HasGl: true })
        {
            GlNative.DeleteBuffer(_vbo);
            GlNative.DeleteBuffer(_ebo);
            GlNative.DeleteVertexArray(_vao);
            // A deleted vertex array unbinds itself, and its name may come back for another.
            _owner.Gl.ForgetVertexArray();
        }
        _vao = _vbo = _ebo = 0;
        _vboCapacity = _eboCapacity = 0;
        _dirty = true;
        if (_owner is not null) _owner.Stats.LiveMeshes--;
        _owner = null;
    }

    public override string ToString() => $"{Name} (Mesh)";
}

/// <summary>A coarser stand-in of a mesh and how far its facets fall inside the true surface, in the mesh's units.</summary>
public readonly record struct MeshDetail(Mesh Mesh, float Deviation);
