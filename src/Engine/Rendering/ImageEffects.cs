using Leverage.Engine.Scenes;

namespace Leverage.Engine.Rendering;

/// <summary>Runs a screen effect's image step outside a camera's frame: tools and tests that feed it a picture of their own.</summary>
public static class ImageEffects
{
    /// <summary>
    /// Runs <paramref name="effect"/>'s image step from <paramref name="source"/> into <paramref name="destination"/>,
    /// with the destination as the active target, exactly as a camera would after rendering its image.
    /// </summary>
    public static void Run(Component effect, RenderTexture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(effect);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var graphics = effect.Scene.Graphics;
        graphics.SetRenderTarget(destination);
        effect.CallProcessImage(source, destination);
        graphics.RestoreDefaults();
    }
}
