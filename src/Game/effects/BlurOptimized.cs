/*
 * Blurs an image at a reduced size and writes the result to the destination. Pass 0 shrinks the
 * source into a temporary texture, then each iteration runs two shader passes through a second
 * temporary and back. With no shader set, the image is copied unchanged. The material is held from
 * first use until the component is disabled.
 */
using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>A fast separable blur at a reduced size, with a choice of two kernels.</summary>
public sealed class BlurOptimized : Component
{
    public enum BlurType
    {
        StandardGauss = 0,
        SgxGauss = 1,
    }

    /// <summary>Shift of the working size (1: half size).</summary>
    public int downsample = 1;
    public float blurSize = 3f;
    /// <summary>Blur iterations; each is two passes, and each widens the spread by one.</summary>
    public int blurIterations = 2;
    public BlurType blurType = BlurType.StandardGauss;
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
        // Scales the spread to the working size: downsample 1 gives 0.5, so a blurSize of 3
        // becomes 1.5.
        float m = 1f / MathF.Pow(2f, downsample);
        material.SetVector("_Parameter", new Vector4(blurSize * m, -blurSize * m, 0f, 0f));
        source.FilterMode = FilterMode.Bilinear;
        int w = BlurPasses.Shifted(source.Width, downsample), h = BlurPasses.Shifted(source.Height, downsample);
        var r = Temporary(w, h, source.Format);
        Scene.Graphics.Blit(source, r, material, 0);
        // Selects the kernel's pass pair: 1 and 2 for StandardGauss, 3 and 4 for SgxGauss.
        int o = blurType == BlurType.StandardGauss ? 0 : 2;
        for (int i = 0; i < blurIterations; i++)
        {
            material.SetVector("_Parameter", new Vector4(blurSize * m + i, -blurSize * m - i, 0f, 0f));
            var r2 = Temporary(w, h, source.Format);
            Scene.Graphics.Blit(r, r2, material, 1 + o);
            // Released once read, so the loop holds at most two temporaries; r carries the latest
            // result into the next iteration.
            Scene.Graphics.ReleaseTemporary(r);
            r = Temporary(w, h, source.Format);
            Scene.Graphics.Blit(r2, r, material, 2 + o);
            Scene.Graphics.ReleaseTemporary(r2);
        }
        Scene.Graphics.Copy(r, destination);
        Scene.Graphics.ReleaseTemporary(r);
    }

    RenderTexture Temporary(int w, int h, RenderTextureFormat format)
    {
        var rt = Scene.Graphics.GetTemporary(w, h, 0, format);
        // Bilinear filtering lets fractional offsets such as 1.5 blend neighbouring pixels.
        rt.FilterMode = FilterMode.Bilinear;
        return rt;
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);
}
