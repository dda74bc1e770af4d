using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// The reduced-motion comfort setting, as the effects that move the whole image honour it: the vortex stops
/// turning, the water drops stop running, and the ring wave and both motion blurs pass the image through, so
/// nothing on screen moves because of them. The other effects, still pictures, are the same either way.
/// </summary>
static class EffectComfort
{
    public static bool HoldStill(Component effect) => effect.Scene.App.ReducedMotion;
}
