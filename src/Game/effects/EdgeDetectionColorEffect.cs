using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>Outlines the edges of colour in the image, over the image or over a plain background.</summary>
public sealed class EdgeDetectionColorEffect : Component
{
    /// <summary>0: edges drawn over the image; 1: edges over the plain background colour.</summary>
    public float edgesOnly;
    public Color edgeColor = Color.Black;
    public Color backgroundColor = Color.White;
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
        material.SetFloat("_EdgeOnly", edgesOnly);
        material.SetColor("_EdgeColor", edgeColor);
        material.SetColor("_BackgroundColor", backgroundColor);
        Scene.Graphics.Blit(source, destination, material);
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
