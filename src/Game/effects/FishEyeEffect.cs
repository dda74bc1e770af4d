using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>Bulges the middle of the image out like a wide-angle lens.</summary>
public sealed class FishEyeEffect : Component
{
    public float strengthX = 0.2f;
    public float strengthY = 0.2f;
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
        // The horizontal strength follows the aspect, so the bulge is round on a non-square image.
        float aspect = (float)source.Width / source.Height;
        material.SetVector("intensity", new Vector4(strengthX * 0.1f * aspect, strengthY * 0.1f, 0f, 0f));
        Scene.Graphics.Blit(source, destination, material);
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
