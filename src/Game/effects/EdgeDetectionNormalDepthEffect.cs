using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;

namespace Leverage.Game.Effects;

/// <summary>
/// Outlines where surface normals or depth change, with a wider filter than <see cref="EdgeDetectionNormalEffect"/>;
/// it keeps its material across disables and tries its shader again every frame while it is unusable.
/// </summary>
public sealed class EdgeDetectionNormalDepthEffect : PostEffectsBase
{
    public float edgesOnly;
    public Color edgeColor = Color.Black;
    public Color backgroundColor = Color.White;
    public float sampleDistance = 1f;
    public float sensitivityDepth = 1f;
    public float sensitivityNormals = 1f;
    public Shader? edgeDetectShader;
    Material? edgeDetectMaterial;

    public Material? material
    {
        get
        {
            edgeDetectMaterial = CheckShaderAndCreateMaterial(edgeDetectShader, edgeDetectMaterial);
            return edgeDetectMaterial;
        }
    }

    protected override void Enabled() => EffectCamera.Request(this, DepthTextureMode.DepthNormals);

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        if (material is null)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        material!.SetFloat("_EdgeOnly", edgesOnly);
        material!.SetColor("_EdgeColor", edgeColor);
        material!.SetColor("_BackgroundColor", backgroundColor);
        material!.SetFloat("_SampleDistance", sampleDistance);
        material!.SetVector("_Sensitivity", new Vector4(sensitivityNormals, sensitivityDepth, 0f, 0f));
        Scene.Graphics.Blit(source, destination, material);
    }
}
