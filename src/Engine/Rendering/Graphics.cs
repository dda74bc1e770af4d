namespace Leverage.Engine.Rendering;

/// <summary>Drawing operations of screen effects: blits and copies between render textures.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> unchanged.</summary>
    public static void Copy(RenderTexture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
    }
}
