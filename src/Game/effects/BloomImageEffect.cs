using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>Bright parts of the image glow: they are kept, blurred at a reduced size and added back, tinted.</summary>
public sealed class BloomImageEffect : Component
{
    /// <summary>Shift of the working size (1: half size, 2: a quarter).</summary>
    public int downSample = 1;
    /// <summary>Sample offset of the blur passes, pixels of the working size.</summary>
    public int samplerScale = 1;
    public Color colorThreshold = new(0.5f, 0.5f, 0.5f, 1f);
    public Color bloomColor = Color.White;
    public float bloomFactor = 0.5f;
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
        int w = BlurPasses.Shifted(source.Width, downSample), h = BlurPasses.Shifted(source.Height, downSample);
        var a = Scene.Graphics.GetTemporary(w, h, 0, source.Format);
        var b = Scene.Graphics.GetTemporary(w, h, 0, source.Format);
        Scene.Graphics.Copy(source, a);
        material.SetVector("_colorThreshold", BlurPasses.AsVector(colorThreshold));
        Scene.Graphics.Blit(a, b, material, 0);
        material.SetVector("_offsets", new Vector4(0f, samplerScale, 0f, 0f));
        Scene.Graphics.Blit(b, a, material, 1);
        material.SetVector("_offsets", new Vector4(samplerScale, 0f, 0f, 0f));
        Scene.Graphics.Blit(a, b, material, 1);
        material.SetTexture("_BlurTex", b);
        material.SetVector("_bloomColor", BlurPasses.AsVector(bloomColor));
        material.SetFloat("_bloomFactor", bloomFactor);
        Scene.Graphics.Blit(source, destination, material, 2);
        Scene.Graphics.ReleaseTemporary(a);
        Scene.Graphics.ReleaseTemporary(b);
    }
}
