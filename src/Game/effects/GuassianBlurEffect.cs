using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>A separable Gaussian blur of the whole image at a reduced size, growing wider with each iteration.</summary>
public sealed class GuassianBlurEffect : Component
{
    /// <summary>Blur iterations; each is a horizontal and a vertical pass.</summary>
    public int iterations = 3;
    /// <summary>Growth of the blur size per iteration.</summary>
    public float blurSpread = 0.6f;
    /// <summary>Divisor of the working size (2: half size). Values below 1 work at full size.</summary>
    public int downSample = 2;
    public Shader? curShader;
    Material? curMaterial;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        if (curShader is null)
        {
            Graphics.Copy(source, destination);
            return;
        }
        int divisor = Math.Max(1, downSample);
        int w = Math.Max(1, source.Width / divisor), h = Math.Max(1, source.Height / divisor);
        var a = RenderTexture.GetTemporary(w, h, 0);
        a.FilterMode = FilterMode.Bilinear;
        Graphics.Copy(source, a);
        for (int i = 0; i < iterations; i++)
        {
            material.SetFloat("_BlurSize", 1f + blurSpread * i);
            var b = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(a, b, material, 0);
            RenderTexture.ReleaseTemporary(a);
            a = RenderTexture.GetTemporary(w, h, 0);
            Graphics.Blit(b, a, material, 1);
            RenderTexture.ReleaseTemporary(b);
        }
        Graphics.Copy(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
