using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>What the platform under a scene can do for screen effects.</summary>
static class EffectSupport
{
    // Image effects and render textures both need the renderer; a run without one (headless) supports neither.
    public static bool ImageEffects(Scene scene) => scene.RenderingEnabled;

    public static bool RenderTextures(Scene scene) => scene.RenderingEnabled;
}
