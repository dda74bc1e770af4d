namespace Leverage.Engine.Rendering;

/// <summary>
/// Live counts of one render context's resources, for soak tests that look for leaks, and the draw calls of its
/// last rendered frame. Reach it as <c>scene.Graphics.Stats</c>.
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

    /// <summary>Draw calls of the last rendered frame.</summary>
    public int DrawCalls { get; internal set; }
}
