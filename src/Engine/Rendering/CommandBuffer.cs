using System.Numerics;
using Leverage.Engine.Mathematics;

namespace Leverage.Engine.Rendering;

/// <summary>
/// Points of a camera's frame where attached command buffers run, in frame order. The sky is drawn right after the
/// clear, so its events come first; the depth textures, the shadow mask and the geometry follow.
/// </summary>
public enum CameraEvent
{
    BeforeSkybox,
    AfterSkybox,
    BeforeDepthTexture,
    AfterDepthTexture,
    BeforeDepthNormalsTexture,
    AfterDepthNormalsTexture,
    BeforeForwardOpaque,
    AfterForwardOpaque,
    BeforeForwardAlpha,
    AfterForwardAlpha,
    BeforeImageEffects,
    AfterImageEffects,
    AfterEverything,
}

/// <summary>Targets a command buffer can name without holding a texture.</summary>
public enum BuiltinRenderTextureType
{
    /// <summary>The target that is active when the command runs.</summary>
    CurrentActive,
    /// <summary>The image of the camera that runs the buffer (its render target).</summary>
    CameraTarget,
    /// <summary>No texture (a blit with no source).</summary>
    None,
}

/// <summary>A render texture, a temporary texture by name id, or a built-in target, resolved when the buffer runs.</summary>
public readonly struct RenderTargetIdentifier
{
    internal readonly RenderTexture? Texture;
    internal readonly int NameId;
    internal readonly BuiltinRenderTextureType Builtin;
    internal readonly byte Kind; // 0 texture, 1 temporary by id, 2 built-in

    RenderTargetIdentifier(RenderTexture? texture, int id, BuiltinRenderTextureType builtin, byte kind)
    {
        Texture = texture;
        NameId = id;
        Builtin = builtin;
        Kind = kind;
    }

    public static implicit operator RenderTargetIdentifier(RenderTexture? texture) =>
        texture is null ? new(null, -1, BuiltinRenderTextureType.None, 2) : new(texture, -1, default, 0);

    /// <summary>A temporary texture of a command buffer, by the id of its name.</summary>
    public static implicit operator RenderTargetIdentifier(int nameId) => new(null, nameId, default, 1);

    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType builtin) => new(null, -1, builtin, 2);

    public static RenderTargetIdentifier Named(string name) => PropertyIds.Get(name);
}

/// <summary>
/// A recorded list of rendering commands, replayed each time it runs: executed at once
/// (<see cref="RenderContext.ExecuteCommandBuffer"/>), or attached to a camera event (<see cref="Camera.AddCommandBuffer"/>)
/// or a light event (<see cref="Light.AddCommandBuffer"/>). Temporary textures it gets and does not release are
/// freed when the camera that ran it has finished rendering (or at once after an immediate execution).
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    internal enum Op : byte
    {
        SetRenderTarget,
        Clear,
        DrawRenderer,
        DrawMesh,
        Blit,
        SetGlobalFloat,
        SetGlobalVector,
        SetGlobalTexture,
        SetGlobalMatrix,
        GetTemporary,
        ReleaseTemporary,
    }

    internal struct Command
    {
        public Op Op;
        public RenderTargetIdentifier A, B;
        public Material? Material;
        public int Pass;
        public int SubMesh;
        public Renderer? Renderer;
        public Mesh? Mesh;
        public int NameId;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public int Width, Height, Depth;
        public RenderTextureFormat Format;
        public FilterMode Filter;
        public bool ClearDepth, ClearColor;
        public Color Color;
    }

    internal readonly List<Command> Commands = new();

    public string Name { get; set; } = "Unnamed command buffer";

    public int CommandCount => Commands.Count;

    /// <summary>Forgets every recorded command.</summary>
    public void Clear() => Commands.Clear();

    public void Release() => Clear();

    public void Dispose() => Clear();

    public void SetRenderTarget(RenderTargetIdentifier target) => Commands.Add(new Command { Op = Op.SetRenderTarget, A = target });

    /// <summary>Clears the active target's depth and/or colour, the colour to <paramref name="backgroundColor"/>.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        Commands.Add(new Command { Op = Op.Clear, ClearDepth = clearDepth, ClearColor = clearColor, Color = backgroundColor });

    /// <summary>
    /// Draws sub-mesh <paramref name="submeshIndex"/> of <paramref name="renderer"/> with <paramref name="material"/>
    /// (its own when null), one pass or every pass (−1). Renderers without sub-meshes have only sub-mesh 0; a
    /// sub-mesh the renderer's mesh lacks when the buffer runs draws nothing.
    /// </summary>
    public void DrawRenderer(Renderer renderer, Material? material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentOutOfRangeException.ThrowIfNegative(submeshIndex);
        Commands.Add(new Command { Op = Op.DrawRenderer, Renderer = renderer, Material = material, SubMesh = submeshIndex, Pass = shaderPass });
    }

    /// <summary>
    /// Draws sub-mesh <paramref name="submeshIndex"/> of a mesh at a world matrix (row vectors) with a material pass
    /// (−1 for every pass); a sub-mesh the mesh lacks when the buffer runs draws nothing.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(submeshIndex);
        Commands.Add(new Command { Op = Op.DrawMesh, Mesh = mesh, Matrix = matrix, Material = material, SubMesh = submeshIndex, Pass = shaderPass });
    }

    /// <summary>A full-screen draw of <paramref name="source"/> into <paramref name="destination"/>: a copy without a material.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = -1) =>
        Commands.Add(new Command { Op = Op.Blit, A = source, B = destination, Material = material, Pass = pass });

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyIds.Get(name), value);

    public void SetGlobalFloat(int nameId, float value) =>
        Commands.Add(new Command { Op = Op.SetGlobalFloat, NameId = nameId, Vector = new Vector4(value, 0, 0, 0) });

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyIds.Get(name), value);

    public void SetGlobalVector(int nameId, Vector4 value) => Commands.Add(new Command { Op = Op.SetGlobalVector, NameId = nameId, Vector = value });

    public void SetGlobalColor(string name, Color value) => SetGlobalVector(name, new Vector4(value.R, value.G, value.B, value.A));

    public void SetGlobalMatrix(string name, Matrix4x4 value) =>
        Commands.Add(new Command { Op = Op.SetGlobalMatrix, NameId = PropertyIds.Get(name), Matrix = value });

    /// <summary>Sets a global texture to a texture, a temporary by id, or a built-in target, resolved when the buffer runs.</summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(PropertyIds.Get(name), value);

    public void SetGlobalTexture(int nameId, RenderTargetIdentifier value) => Commands.Add(new Command { Op = Op.SetGlobalTexture, NameId = nameId, A = value });

    /// <summary>
    /// Takes a temporary texture from the pool under the name id (width or height −1 means the camera's pixel size,
    /// −n its size ÷ n).
    /// </summary>
    public void GetTemporaryRT(int nameId, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Bilinear,
        RenderTextureFormat format = RenderTextureFormat.Default) =>
        Commands.Add(new Command { Op = Op.GetTemporary, NameId = nameId, Width = width, Height = height, Depth = depthBuffer, Filter = filter, Format = format });

    public void GetTemporaryRT(string name, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Bilinear,
        RenderTextureFormat format = RenderTextureFormat.Default) => GetTemporaryRT(PropertyIds.Get(name), width, height, depthBuffer, filter, format);

    public void ReleaseTemporaryRT(int nameId) => Commands.Add(new Command { Op = Op.ReleaseTemporary, NameId = nameId });

    public void ReleaseTemporaryRT(string name) => ReleaseTemporaryRT(PropertyIds.Get(name));

    public override string ToString() => $"{Name} (CommandBuffer, {Commands.Count} commands)";
}

/// <summary>Command buffers attached to the events of a camera or a light, counted in their render context.</summary>
internal sealed class CommandBufferList
{
    readonly List<(int Event, CommandBuffer Buffer)> _items = new();
    int _mask;
    RenderStats? _stats;

    public bool Any(int evt) => (_mask & (1 << evt)) != 0;

    /// <summary>True when no buffer is attached at any event.</summary>
    public bool IsEmpty => _mask == 0;

    public void Add(int evt, CommandBuffer buffer, RenderStats stats)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _stats = stats;
        _items.Add((evt, buffer));
        _mask |= 1 << evt;
        stats.AttachedCommandBuffers++;
    }

    public void Remove(int evt, CommandBuffer buffer)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Event == evt && _items[i].Buffer == buffer) RemoveAt(i);
        Rebuild();
    }

    public void RemoveAll(int evt)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (_items[i].Event == evt) RemoveAt(i);
        Rebuild();
    }

    public void Clear()
    {
        if (_stats is not null) _stats.AttachedCommandBuffers -= _items.Count;
        _items.Clear();
        _mask = 0;
    }

    void RemoveAt(int i)
    {
        _items.RemoveAt(i);
        if (_stats is not null) _stats.AttachedCommandBuffers--;
    }

    public int Count(int evt)
    {
        int n = 0;
        foreach (var it in _items)
            if (it.Event == evt) n++;
        return n;
    }

    void Rebuild()
    {
        _mask = 0;
        foreach (var it in _items) _mask |= 1 << it.Event;
    }

    /// <summary>Runs the buffers of <paramref name="evt"/> in the order they were added.</summary>
    public void Run(int evt, CommandExecutor executor)
    {
        if (!Any(evt)) return;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Event == evt) executor.Execute(_items[i].Buffer);
    }
}
