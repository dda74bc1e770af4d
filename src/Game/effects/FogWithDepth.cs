using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// What <see cref="FogWithDT"/> and <see cref="FogWithNoiseEffect"/> share: the fog's own settings, the material
/// handling of the base-class effects, the camera caches, the depth request, and the near-plane corner rays, scaled
/// so that each has a forward component of 1: the camera position plus a pixel's eye depth times its interpolated
/// ray is that pixel's world position.
/// </summary>
public abstract class FogWithDepth : PostEffectsBase
{
    const float DegreesToRadians = 0.017453292f;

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

    /// <summary>The camera on the effect's own object, found on first use and kept.</summary>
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
        material!.SetMatrix("_FrustumCornersRay", CornerRays(camera, cameraTransform));
        material!.SetFloat("_FogDensity", fogDensity);
        material!.SetVector("_FogColor", new Vector4(fogColor.R, fogColor.G, fogColor.B, fogColor.A));
        material!.SetFloat("_FogStart", fogStart);
        material!.SetFloat("_FogEnd", fogEnd);
        SetMore();
        Scene.Graphics.Blit(source, destination, material);
    }

    /// <summary>Values of the variant's own, set through <see cref="material"/> after the shared ones.</summary>
    protected virtual void SetMore() { }

    /// <summary>Rows bottom-left, bottom-right, top-right, top-left (the order these fog shaders read).</summary>
    public static Matrix4x4 CornerRays(Camera camera, Transform cameraTransform)
    {
        float fov = camera.FieldOfView, near = camera.NearPlane, aspect = camera.Aspect;
        Vector3 right = cameraTransform.Right, up = cameraTransform.Up, forward = cameraTransform.Forward;
        float halfHeight = near * MathF.Tan(fov * 0.5f * DegreesToRadians);
        Vector3 toRight = right * halfHeight * aspect;
        Vector3 toTop = up * halfHeight;

        Vector3 topLeft = forward * near + toTop - toRight;
        Vector3 topRight = forward * near + toRight + toTop;
        Vector3 bottomLeft = forward * near - toTop - toRight;
        Vector3 bottomRight = forward * near + toRight - toTop;
        float scale = topLeft.Length() / near;

        var rays = Matrix4x4.Identity;
        SetRow(ref rays, 0, Vector3.Normalize(bottomLeft) * scale);
        SetRow(ref rays, 1, Vector3.Normalize(bottomRight) * scale);
        SetRow(ref rays, 2, Vector3.Normalize(topRight) * scale);
        SetRow(ref rays, 3, Vector3.Normalize(topLeft) * scale);
        return rays;
    }

    static void SetRow(ref Matrix4x4 m, int row, Vector3 v)
    {
        m[row, 0] = v.X;
        m[row, 1] = v.Y;
        m[row, 2] = v.Z;
        m[row, 3] = 0f;
    }
}
