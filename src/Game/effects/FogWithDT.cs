using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>A fog with its own density, colour, start and end, rebuilt per pixel from the camera's depth texture.</summary>
public sealed class FogWithDT : PostEffectsBase
{
    public float fogDensity = 1f;
    public Color fogColor = Color.White;
    /// <summary>Height where the fog begins to thin out, world units.</summary>
    public float fogStart;
    /// <summary>Height above which there is no fog, world units.</summary>
    public float fogEnd = 2f;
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

    // Added when enabled and left on the camera afterwards.
    protected override void Enabled()
    {
        if (GetComponent<Camera>() is not null) camera.DepthRequest |= DepthTextureMode.Depth;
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
        Scene.Graphics.Blit(source, destination, material);
    }
}
