using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>Twists the image around a centre by an angle, fully at the centre and fading out at the radius.</summary>
public sealed class TwirlImageEffect : Component
{
    /// <summary>Radius of the twirled area per axis, viewport units.</summary>
    public Vector2 radius = new(0.3f, 0.3f);
    /// <summary>Twirl angle, degrees.</summary>
    public float angle = 50f;
    /// <summary>Centre of the twirl, viewport units (0..1 from the lower left).</summary>
    public Vector2 center = new(0.5f, 0.5f);
    public Shader? curShader;
    Material? curMaterial;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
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
