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
            Scene.Graphics.Copy(source, destination);
            return;
        }
        int divisor = Math.Max(1, downSample);
        int w = Math.Max(1, source.Width / divisor), h = Math.Max(1, source.Height / divisor);
        var a = Scene.Graphics.GetTemporary(w, h, 0);
        a.FilterMode = FilterMode.Bilinear;
        Scene.Graphics.Copy(source, a);
        for (int i = 0; i < iterations; i++)
        {
            material.SetFloat("_BlurSize", 1f + blurSpread * i);
            var b = Scene.Graphics.GetTemporary(w, h, 0);
            Scene.Graphics.Blit(a, b, material, 0);
            Scene.Graphics.ReleaseTemporary(a);
            a = Scene.Graphics.GetTemporary(w, h, 0);
            Scene.Graphics.Blit(b, a, material, 1);
            Scene.Graphics.ReleaseTemporary(b);
        }
        Scene.Graphics.Copy(a, destination);
        Scene.Graphics.ReleaseTemporary(a);
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
