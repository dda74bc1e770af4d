using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// A twirl that keeps turning: its angle grows by 200 degrees per second of game time (not while the player asked
/// for reduced motion).
/// </summary>
public sealed class VortexImageEffect : Component
{
    public const float DegreesPerSecond = 200f;

    public Vector2 radius = new(0.3f, 0.3f);
    /// <summary>The current angle, degrees; advanced every image step and never wrapped.</summary>
    public float angle;
    public Vector2 center = new(0.5f, 0.5f);
    public Shader? curShader;
    Material? curMaterial;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        // The turn advances before the shader test: a vortex without a shader keeps its time all the same.
        if (!EffectComfort.HoldStill(this)) angle += DegreesPerSecond * Time.DeltaTime;
        if (curShader is null)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        TwirlGeometry.Apply(material, source, angle, center, radius);
        Scene.Graphics.Blit(source, destination, material);
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
