using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>The camera an effect sits on, and its depth request.</summary>
static class EffectCamera
{
    /// <summary>Adds <paramref name="flags"/> to the depth request of the camera on the effect's own object (none: nothing).</summary>
    public static void Request(Component effect, DepthTextureMode flags)
    {
        if (effect.GetComponent<Camera>() is { } camera) camera.DepthRequest |= flags;
    }

    /// <summary>The camera <paramref name="scene"/> marks as its main camera, or none.</summary>
    public static Camera? Main(Scene scene) => scene.FindSystem<RenderSystem>()?.MainCamera;

    /// <summary>Takes <paramref name="flags"/> out of <paramref name="camera"/>'s depth request, whoever asked for them.</summary>
    public static void Withdraw(Camera? camera, DepthTextureMode flags)
    {
        if (camera is not null) camera.DepthRequest &= ~flags;
    }
}
