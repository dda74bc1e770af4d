using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>What the platform under a scene can do for screen effects.</summary>
static class EffectSupport
{
    // Image effects and render textures both need a render context that draws; one without GL (headless) supports neither.
    public static bool ImageEffects(Scene scene) => scene.Graphics.HasGl;

    public static bool RenderTextures(Scene scene) => scene.Graphics.HasGl;
}
