using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>Outlines where surface normals or depth change, read from the camera's depth-and-normals texture.</summary>
public sealed class EdgeDetectionNormalEffect : Component
{
    public float edgesOnly;
    public Color edgeColor = Color.Black;
    public Color backgroundColor = Color.White;
    /// <summary>Distance in pixels between the samples compared for an edge.</summary>
    public float sampleDistance = 1f;
    public float sensitivityDepth = 1f;
    public float sensitivityNormals = 1f;
    public Shader? curShader;
    Material? curMaterial;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    // The flag is added to whatever the camera asks for already, and left there.
    protected override void Enabled() => EffectCamera.Request(this, DepthTextureMode.DepthNormals);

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
        material.SetFloat("_SampleDistance", sampleDistance);
        material.SetVector("_Sensitivity", new Vector4(sensitivityNormals, sensitivityDepth, 0f, 0f));
        Scene.Graphics.Blit(source, destination, material);
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
