using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>Light shafts: bright pixels near a light's place on screen are blurred outwards from it and added back.</summary>
public sealed class RayEffect : Component
{
    public Color colorThreshold = new(0.5f, 0.5f, 0.5f, 1f);
    public Color lightColor = Color.White;
    public float lightFactor = 0.5f;
    /// <summary>Sample spacing of the radial blur, pixels of the full image.</summary>
    public float samplerScale = 1f;
    /// <summary>Radial blur iterations; each is two passes with growing offsets.</summary>
    public int blurIteration = 2;
    /// <summary>Shift of the working size (1: half size).</summary>
    public int downSample = 1;
    /// <summary>The light the rays come from; none: the centre of the screen.</summary>
    public Transform? lightTransform;
    public float lightRadius = 2f;
    public float lightPowFactor = 3f;
    public Camera? targetCamera;
    public Shader? curShader;
    Material? curMaterial;

    public Material material => EffectMaterial.Ensure(ref curMaterial, curShader);

    protected override void Created() => targetCamera = GetComponent<Camera>();

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        if (curShader is null || targetCamera is null)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        int w = BlurPasses.Shifted(source.Width, downSample), h = BlurPasses.Shifted(source.Height, downSample);
        var a = Scene.Graphics.GetTemporary(w, h, 0, source.Format);
        Vector3 light = lightTransform is null ? new Vector3(0.5f, 0.5f, 0f) : targetCamera.WorldToViewportPoint(lightTransform.Position);
        material.SetVector("_ColorThreshold", BlurPasses.AsVector(colorThreshold));
        material.SetVector("_ViewPortLightPos", new Vector4(light.X, light.Y, light.Z, 0f));
        material.SetFloat("_LightRadius", lightRadius);
        material.SetFloat("_PowFactor", lightPowFactor);
        Scene.Graphics.Blit(source, a, material, 0);
        float s = samplerScale / source.Width;
        for (int i = 0; i < blurIteration; i++)
        {
            var b = Scene.Graphics.GetTemporary(w, h, 0, source.Format);
            float first = s * (2 * i + 1), second = s * (2 * i + 2);
            material.SetVector("_offsets", new Vector4(first, first, 0f, 0f));
            Scene.Graphics.Blit(a, b, material, 1);
            material.SetVector("_offsets", new Vector4(second, second, 0f, 0f));
            Scene.Graphics.Blit(b, a, material, 1);
            Scene.Graphics.ReleaseTemporary(b);
        }
        material.SetTexture("_BlurTex", a);
        material.SetVector("_LightColor", BlurPasses.AsVector(lightColor));
        material.SetFloat("_LightFactor", lightFactor);
        Scene.Graphics.Blit(source, destination, material, 2);
        Scene.Graphics.ReleaseTemporary(a);
    }
}
