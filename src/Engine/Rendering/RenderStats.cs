namespace Leverage.Engine.Rendering;

/// <summary>
/// Live counts of one render context's resources, for soak tests that look for leaks, and what its last rendered
/// frame sent to GL. Reach it as <c>scene.Graphics.Stats</c>.
/// </summary>
public sealed class RenderStats
{
    /// <summary>Meshes whose GPU buffers are uploaded.</summary>
    public int LiveMeshes { get; internal set; }

    /// <summary>Materials created and not destroyed.</summary>
    public int LiveMaterials { get; internal set; }

    /// <summary>Shaders loaded (each with its compiled passes).</summary>
    public int LiveShaders { get; internal set; }

    /// <summary>Render textures whose GPU storage exists, pooled ones included.</summary>
    public int LiveRenderTextures { get; internal set; }

    /// <summary>Of <see cref="LiveRenderTextures"/>, those owned by the temporary pool (lent out or idle).</summary>
    public int PooledRenderTextures { get; internal set; }

    /// <summary>Of the pooled ones, those lent out and not yet released.</summary>
    public int TemporaryRenderTexturesInUse { get; internal set; }

    /// <summary>Plain textures (loaded images, generated textures) on the GPU.</summary>
    public int LiveTextures { get; internal set; }

    /// <summary>Command buffers attached to the events of this context's cameras and lights (one per attachment).</summary>
    public int AttachedCommandBuffers { get; internal set; }

    /// <summary>
    /// What the frame drawn last sent to GL, from the start of its render phase (read it after the frame): its
    /// draw calls and their triangles, and the binds and state changes around them.
    /// </summary>
    public FrameCounts Frame => Running;

    /// <summary>Draw calls of the last rendered frame.</summary>
    public int DrawCalls => Running.DrawCalls;

    // Counted by the render context's GL state as it sends; cleared when a frame's render phase starts.
    internal FrameCounts Running;
}

/// <summary>What one frame sent to GL, by kind.</summary>
public struct FrameCounts
{
    public int DrawCalls;

    /// <summary>Triangles those draw calls drew (of meshes, the stand-in a detail level chose).</summary>
    public int Triangles;

    /// <summary>Programs bound (glUseProgram).</summary>
    public int ProgramBinds;

    /// <summary>Vertex arrays bound.</summary>
    public int VertexArrayBinds;

    /// <summary>Enables and disables, depth, blend, cull and colour-mask settings, viewports and scissors, texture-unit switches.</summary>
    public int StateChanges;

    /// <summary>Textures bound to a unit.</summary>
    public int TextureBinds;

    /// <summary>Render targets (framebuffers) switched to.</summary>
    public int TargetSwitches;

    /// <summary>Uniform values uploaded.</summary>
    public int UniformSets;

    public override readonly string ToString() =>
        $"{DrawCalls} draws, {Triangles} triangles, {ProgramBinds} program binds, {VertexArrayBinds} vertex-array binds, {StateChanges} state changes, {TextureBinds} texture binds, {TargetSwitches} target switches, {UniformSets} uniform sets";
}
