using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Before its camera draws transparent geometry, publishes four blurred copies of what it has drawn so far, at
/// full, half, quarter and eighth size, as the global textures "_GrabBlurTexture_0" to "_GrabBlurTexture_3":
/// frosted glass and other transparent materials sample them as a blurred background. The buffer is recorded once
/// and again whenever the screen changes size.
/// </summary>
public sealed class CommandBufferBlur : Component
{
    public const string ShaderName = "Hidden/SeparableGlassBlur";
    public const int Levels = 4;

    internal Shader? _Shader;
    internal Material? _Material;
    internal Camera? _Camera;
    internal CommandBuffer? _CommandBuffer;
    /// <summary>The screen size, pixels, when the buffer was recorded.</summary>
    internal Vector2 _ScreenResolution;
    internal RenderTextureFormat _TextureFormat = RenderTextureFormat.ARGB32;

    static readonly int ScreenCopyId = Shader.PropertyToID("_ScreenCopyTexture");

    public bool Initialized => _CommandBuffer is not null;

    /// <summary>Records the blur and attaches it to the camera on this object, unless that is done already.</summary>
    /// <exception cref="MissingReferenceException">There is no shader "Hidden/SeparableGlassBlur".</exception>
    public void Initialize()
    {
        if (Initialized) return;
        _Shader ??= Scene.Graphics.FindShader(ShaderName) ?? throw new MissingReferenceException($"Unable to find required shader \"{ShaderName}\"");
        if (!Material.Alive(_Material)) _Material = new Material(_Shader) { HideFlags = HideFlags.HideAndDontSave };
        _Camera = GetComponent<Camera>();
        if (_Camera is null) return;
        if (_Camera.Hdr && Scene.Graphics.SupportsRenderTextureFormat(RenderTextureFormat.DefaultHDR)) _TextureFormat = RenderTextureFormat.DefaultHDR;

        var buffer = new CommandBuffer { Name = "Blur screen" };
        int width = Scene.Screen.Width, height = Scene.Screen.Height;
        for (int i = 0; i < Levels; i++)
        {
            // Whole pixels of each level; a tiny screen still gets levels of one pixel.
            float sx = Math.Max(1, width / (1 << i)), sy = Math.Max(1, height / (1 << i));
            // Every level starts from the image rendered so far (the active target moves on to each level's
            // textures as they are blurred).
            buffer.GetTemporaryRT(ScreenCopyId, -1, -1, 0, FilterMode.Bilinear, _TextureFormat);
            buffer.Blit(BuiltinRenderTextureType.CameraTarget, ScreenCopyId);
            int first = Shader.PropertyToID("_Grab" + i + "_Temp1"), second = Shader.PropertyToID("_Grab" + i + "_Temp2");
            buffer.GetTemporaryRT(first, (int)sx, (int)sy, 0, FilterMode.Bilinear, _TextureFormat);
            buffer.GetTemporaryRT(second, (int)sx, (int)sy, 0, FilterMode.Bilinear, _TextureFormat);
            buffer.Blit(ScreenCopyId, first);
            buffer.ReleaseTemporaryRT(ScreenCopyId);
            buffer.SetGlobalVector("offsets", new Vector4(2f / sx, 0f, 0f, 0f));
            buffer.Blit(first, second, _Material);
            buffer.SetGlobalVector("offsets", new Vector4(0f, 2f / sy, 0f, 0f));
            buffer.Blit(second, first, _Material);
            buffer.SetGlobalTexture("_GrabBlurTexture_" + i, first);
        }
        _CommandBuffer = buffer;
        _Camera.AddCommandBuffer(CameraEvent.BeforeForwardAlpha, buffer);
        _ScreenResolution = new Vector2(width, height);
    }

    /// <summary>Detaches and drops the buffer and destroys the material, if the buffer exists.</summary>
    public void Cleanup()
    {
        if (_CommandBuffer is null) return;
        _Camera?.RemoveCommandBuffer(CameraEvent.BeforeForwardAlpha, _CommandBuffer);
        _CommandBuffer = null;
        _Material?.Destroy();
        _Material = null;
    }

    protected override void Enabled()
    {
        Cleanup();
        InitializeOrReport();
    }

    protected override void Disabled() => Cleanup();

    protected override void BeforeCameraRender(Camera camera)
    {
        if (_ScreenResolution != new Vector2(Scene.Screen.Width, Scene.Screen.Height)) Cleanup();
        InitializeOrReport();
    }

    /// <summary>
    /// The engine's moments call <see cref="Initialize"/> like this: a missing shader is the developer's to fix,
    /// said on the diagnostics channel, and the frame goes on without the blur.
    /// </summary>
    void InitializeOrReport()
    {
        try
        {
            Initialize();
        }
        catch (MissingReferenceException e)
        {
            Scene.Diagnostics.Warn($"{this}: {e.Message}");
        }
    }
}
