using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Blends every new image into an accumulated one, so moving things leave trails. The accumulation texture is kept
/// from frame to frame (and across a disable); a change of size starts it again from the current image. While
/// the player asked for reduced motion the image passes through without trails.
/// </summary>
public sealed class MotionBlurEffect : Component
{
    /// <summary>Share of the previous frames kept in the result, 0..1.</summary>
    public float blurAmount = 0.8f;
    /// <summary>Also blur the accumulated image itself every frame.</summary>
    public bool extraBlur;
    /// <summary>The accumulation texture, kept between frames.</summary>
    public RenderTexture? tempRT;
    public Shader? curShader;
    Material? curMaterial;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        if (curShader is null || EffectComfort.HoldStill(this))
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        if (tempRT is null || tempRT.Width != source.Width || tempRT.Height != source.Height)
        {
            tempRT?.Release();
            tempRT = new RenderTexture(source.Width, source.Height, 0) { HideFlags = HideFlags.HideAndDontSave };
            Scene.Graphics.Copy(source, tempRT);
        }
        if (extraBlur)
        {
            // Down to a quarter and back: bilinear filtering smears the accumulation. Desktop GL keeps a texture's
            // content between frames, so no restore hint is needed before reading it back.
            var small = Scene.Graphics.GetTemporary(source.Width / 4, source.Height / 4, 0);
            Scene.Graphics.Copy(tempRT, small);
            Scene.Graphics.Copy(small, tempRT);
            Scene.Graphics.ReleaseTemporary(small);
        }
        material.SetFloat("_BlurAmount", 1f - blurAmount);
        Scene.Graphics.Blit(source, tempRT, material);
        Scene.Graphics.Copy(tempRT, destination);
    }

    protected override void Disabled() => EffectMaterial.Release(ref curMaterial);

    // The accumulation outlives a disable; it goes with the component.
    protected override void Destroyed()
    {
        tempRT?.Release();
        tempRT = null;
    }
}
