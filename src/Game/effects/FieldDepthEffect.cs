using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>Depth of field: sharp at the focal distance, blurred before and behind it by the camera's depth.</summary>
public sealed class FieldDepthEffect : Component
{
    /// <summary>Distance from the camera that stays sharp, world units.</summary>
    public float focalDistance = 10f;
    public float nearBlurScale;
    public float farBlurScale = 50f;
    /// <summary>Shift of the working size (1: half size).</summary>
    public int downSample = 1;
    public int samplerScale = 1;
    public Shader? curShader;
    Material? curMaterial;
    Camera? _mainCam;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    /// <summary>The camera on this effect's own object, found on first use and kept.</summary>
    public Camera MainCam => _mainCam ??= GetComponent<Camera>()!;

    protected override void Enabled()
    {
        if (GetComponent<Camera>() is not null) MainCam.DepthRequest |= DepthTextureMode.Depth;
    }

    protected override void Disabled()
    {
        // Taken back whoever else asked for it.
        if (GetComponent<Camera>() is not null) MainCam.DepthRequest &= ~DepthTextureMode.Depth;
        EffectMaterial.Release(ref curMaterial);
    }

    /// <summary>The distance as a share of the camera's depth range: 0 at the near plane, 1 at the far plane.</summary>
    public float FocalDistance01(float distance)
    {
        var cam = MainCam;
        float n = cam.NearPlane, f = cam.FarPlane;
        Vector3 point = cam.Transform.Position + cam.Transform.Forward * (distance - n);
        return cam.WorldToViewportPoint(point).Z / (f - n);
    }

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        if (curShader is null || GetComponent<Camera>() is null)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        float focus = Math.Clamp(focalDistance, MainCam.NearPlane, MainCam.FarPlane);
        int w = BlurPasses.Shifted(source.Width, downSample), h = BlurPasses.Shifted(source.Height, downSample);
        var a = Scene.Graphics.GetTemporary(w, h, 0, source.Format);
        var b = Scene.Graphics.GetTemporary(w, h, 0, source.Format);
        Scene.Graphics.Copy(source, a);
        material.SetVector("_offsets", new Vector4(0f, samplerScale, 0f, 0f));
        Scene.Graphics.Blit(a, b, material, 0);
        material.SetVector("_offsets", new Vector4(samplerScale, 0f, 0f, 0f));
        Scene.Graphics.Blit(b, a, material, 0);
        material.SetTexture("_BlurTex", a);
        material.SetFloat("_focalDistance", FocalDistance01(focus));
        material.SetFloat("_nearBlurScale", nearBlurScale);
        material.SetFloat("_farBlurScale", farBlurScale);
        Scene.Graphics.Blit(source, destination, material, 1);
        Scene.Graphics.ReleaseTemporary(a);
        Scene.Graphics.ReleaseTemporary(b);
    }
}
