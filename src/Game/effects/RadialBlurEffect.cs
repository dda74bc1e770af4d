using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>Blurs the image along rays from a centre, as if zooming into it.</summary>
public sealed class RadialBlurEffect : Component
{
    public float blurDegree = 0.02f;
    public int sampleCount = 3;
    /// <summary>Centre of the blur, viewport units (0..1 from the lower left).</summary>
    public Vector2 blurCenter = new(0.5f, 0.5f);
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
        material.SetVector("_BlurCenter", new Vector4(blurCenter.X, blurCenter.Y, 0f, 0f));
        material.SetFloat("_BlurDegree", blurDegree);
        material.SetInt("_SampleCount", sampleCount);
        Scene.Graphics.Blit(source, destination, material);
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
