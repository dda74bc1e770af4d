namespace Leverage.Engine.Rendering;

/// <summary>Live counts of the renderer's resources, for soak tests that look for leaks.</summary>
public static class RenderStats
{
    /// <summary>Meshes whose GPU buffers are uploaded.</summary>
    public static int LiveMeshes { get; internal set; }

    /// <summary>Materials created and not destroyed.</summary>
    public static int LiveMaterials { get; internal set; }

    /// <summary>Shaders loaded (each with its compiled passes).</summary>
    public static int LiveShaders { get; internal set; }

    /// <summary>Render textures whose GPU storage exists, pooled ones included.</summary>
    public static int LiveRenderTextures { get; internal set; }

    /// <summary>Of <see cref="LiveRenderTextures"/>, those owned by the temporary pool (lent out or idle).</summary>
    public static int PooledRenderTextures { get; internal set; }

    /// <summary>Of the pooled ones, those lent out and not yet released.</summary>
    public static int TemporaryRenderTexturesInUse { get; internal set; }

    /// <summary>Plain textures (loaded images, generated textures) on the GPU.</summary>
    public static int LiveTextures { get; internal set; }

    /// <summary>Draw calls of the last rendered frame.</summary>
    public static int DrawCalls { get; internal set; }
}
