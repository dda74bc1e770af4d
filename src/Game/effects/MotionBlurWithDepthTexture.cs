using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Blurs the image along the camera's own motion since the previous frame: each pixel's world position, rebuilt
/// from the depth texture, is projected with last frame's view-projection, and the pixel is smeared along the
/// difference.
/// </summary>
public sealed class MotionBlurWithDepthTexture : Component
{
    public float blurSize = 0.5f;
    /// <summary>The camera's view-projection of the previous frame (world to clip, in the engine's row-vector order).</summary>
    public Matrix4x4 previousViewProjectionMatrix;
    public Camera? myCamera;
    public Shader? motionBlurShader;
    Material? curMaterial;

    public Material material => EffectMaterial.Ensure(ref curMaterial, motionBlurShader);

    public Camera? camera => myCamera ??= GetComponent<Camera>();

    protected override void Enabled()
    {
        if (camera is not { } cam) return;
        cam.DepthRequest |= DepthTextureMode.Depth;
        previousViewProjectionMatrix = ViewProjection(cam);
    }

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        if (motionBlurShader is null || camera is not { } cam)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        if (EffectComfort.HoldStill(this))
        {
            // No smear while the player asked for reduced motion; the matrix keeps up, so none waits when it ends.
            previousViewProjectionMatrix = ViewProjection(cam);
            Scene.Graphics.Copy(source, destination);
            return;
        }
        material.SetFloat("_BlurSize", blurSize);
        material.SetMatrix("_PreviousViewProjectionMatrix", previousViewProjectionMatrix);
        var current = ViewProjection(cam);
        Matrix4x4.Invert(current, out var inverse);
        material.SetMatrix("_CurrentViewProjectionInverseMatrix", inverse);
        previousViewProjectionMatrix = current;
        Scene.Graphics.Blit(source, destination, material);
    }

    // The projection applied after the world-to-camera transform; the engine's matrices take row vectors, so the
    // product is written world-to-view first.
    static Matrix4x4 ViewProjection(Camera cam) => cam.ViewProjection;
}
