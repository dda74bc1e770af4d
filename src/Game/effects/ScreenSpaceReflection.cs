using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Reflections traced in the camera's own image: each frame a hidden camera that follows the main camera draws the
/// scene's back faces (their depth) into a float texture, and the reflection material marches every pixel's
/// reflected ray through the depth texture, taking a hit only where the ray is behind a front face and in front of
/// its back face, so thin things do not smear into long streaks.
/// </summary>
public sealed class ScreenSpaceReflection : Component
{
    /// <summary>The reflection material (pass 0).</summary>
    public Material? mat;
    /// <summary>Replacement shader that writes back-face depth, a variant per "RenderType".</summary>
    public Shader? backfaceShader;
    internal Camera? backfaceCamera;
    internal RenderTexture? backfaceText;

    static readonly int BackfaceTexId = Shader.PropertyToID("_BackfaceTex");
    static readonly int WorldToViewId = Shader.PropertyToID("_WorldToView");

    // The trace needs the depth texture alone: exactly that, whatever was asked before.
    protected override void BeforeFirstFrame()
    {
        if (GetComponent<Camera>() is { } camera) camera.DepthRequest = DepthTextureMode.Depth;
        backfaceCamera = null;
    }

    protected override void ProcessImage(RenderTexture source, RenderTexture destination)
    {
        var camera = GetComponent<Camera>();
        if (mat is null || camera is null)
        {
            Scene.Graphics.Copy(source, destination);
            return;
        }
        RenderBackface();
        mat.SetTexture(BackfaceTexId, GetBackfaceTexture());
        mat.SetMatrix(WorldToViewId, camera.WorldToView);
        Scene.Graphics.Blit(source, destination, mat, 0);
    }

    /// <summary>Renders the back faces now, making the hidden camera on first use.</summary>
    public void RenderBackface()
    {
        if (backfaceCamera is null || !backfaceCamera.IsAlive)
        {
            var main = EffectCamera.Main(Scene) ?? GetComponent<Camera>();
            if (main is null) return;
            // Held while it is put together, so that it never renders as one of the scene's cameras.
            var obj = new SceneObject("Backface Camera", Scene, held: true) { HideFlags = HideFlags.HideAndDontSave };
            obj.SetParent(main.Object, keepWorld: true);
            var cam = obj.AddComponent<Camera>();
            cam.IsEnabled = false;
            cam.CopyFrom(main);
            cam.ClearMode = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.White;
            cam.SetReplacementShader(backfaceShader, "RenderType");
            cam.Target = GetBackfaceTexture();
            obj.ReleaseHold();
            backfaceCamera = cam;
        }
        backfaceCamera.Render();
    }

    /// <summary>The back-face texture: the screen's size when first asked for, one float a pixel (eye depth ÷ far; 1 where nothing is).</summary>
    public RenderTexture GetBackfaceTexture() =>
        backfaceText ??= new RenderTexture(Scene.Screen.Width, Scene.Screen.Height, 24, RenderTextureFormat.RFloat)
        {
            Name = "Back faces",
            FilterMode = FilterMode.Point,
            HideFlags = HideFlags.HideAndDontSave,
        };

    protected override void Destroyed()
    {
        if (backfaceCamera is { IsAlive: true }) backfaceCamera.Object.Destroy();
        backfaceCamera = null;
        backfaceText?.Release();
        backfaceText = null;
    }
}
