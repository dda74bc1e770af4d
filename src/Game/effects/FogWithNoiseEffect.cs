using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>The fog of <see cref="FogWithDT"/>, broken up by a noise texture that scrolls over time.</summary>
public sealed class FogWithNoiseEffect : PostEffectsBase
{
    public float fogDensity = 1f;
    public Color fogColor = Color.White;
    public float fogStart;
    public float fogEnd = 2f;
    public Texture? noiseTexture;
    public float fogXSpeed = 0.1f;
    public float fogYSpeed = 0.1f;
    public float noiseAmount = 1f;
    public Shader? fogShader;
    Material? fogMaterial;
    Camera? myCamera;
    Transform? myCameraTransform;

    public Material? material
    {
        get
        {
            fogMaterial = CheckShaderAndCreateMaterial(fogShader, fogMaterial);
            return fogMaterial;
        }
    }

    public Camera camera => myCamera ??= GetComponent<Camera>()!;

    public Transform cameraTransform => myCameraTransform ??= camera.Transform;

    protected override void Enabled()
    {
        if (GetComponent<Camera>() is { } own) own.DepthRequest |= DepthTextureMode.Depth;
    }

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        if (material is null || GetComponent<Camera>() is null)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        material!.SetMatrix("_FrustumCornersRay", FogWithDepth.CornerRays(camera, cameraTransform));
        material!.SetFloat("_FogDensity", fogDensity);
        material!.SetVector("_FogColor", FogWithDepth.AsVector(fogColor));
        material!.SetFloat("_FogStart", fogStart);
        material!.SetFloat("_FogEnd", fogEnd);
        material!.SetTexture("_NoiseTex", noiseTexture);
        material!.SetFloat("_FogXSpeed", fogXSpeed);
        material!.SetFloat("_FogYSpeed", fogYSpeed);
        material!.SetFloat("_NoiseAmount", noiseAmount);
        Scene.Graphics.Blit(source, destination, material);
    }
}
