using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>Keeps a circle in the middle of the image and darkens everything outside it.</summary>
public sealed class MaskEffect : Component
{
    /// <summary>Radius of the circle, in units of the image's height.</summary>
    public float radius = 0.5f;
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
        material.SetFloat("_Radius", radius);
        Scene.Graphics.Blit(source, destination, material);
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
