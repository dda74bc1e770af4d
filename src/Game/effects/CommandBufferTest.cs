using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Shows a target object on this object's material, drawn into a 512 × 512 multisampled texture every frame
/// after the main camera's opaque geometry (with <see cref="replaceMaterial"/>, or the target's own material).
/// </summary>
public sealed class CommandBufferTest : Component
{
    public const int TextureSize = 512;

    /// <summary>The object drawn into the texture: its first renderer, or its active children's.</summary>
    public SceneObject? targetObject;
    /// <summary>What the target is drawn with; none draws it with its own shared material.</summary>
    public Material? replaceMaterial;
    internal CommandBuffer? commandBuffer;
    internal RenderTexture? renderTexture;
    internal Renderer? targetRenderer;
    Camera? _attachedTo;
    Material? _shownOn;
    Texture? _shownBefore;

    protected override void Enabled()
    {
        targetRenderer = targetObject?.GetComponentInChildren<Renderer>();
        if (!Scene.Graphics.HasGl) return;
        renderTexture = Scene.Graphics.GetTemporary(TextureSize, TextureSize, 16, RenderTextureFormat.ARGB32, antiAliasing: 4);
        commandBuffer = new CommandBuffer { Name = "Target into a texture" };
        commandBuffer.SetRenderTarget(renderTexture);
        commandBuffer.ClearRenderTarget(true, true, new Color(0.5f, 0.5f, 0.5f, 1f));
        if (targetRenderer is not null) commandBuffer.DrawRenderer(targetRenderer, replaceMaterial ?? targetRenderer.SharedMaterial);
        // Every object sharing this material shows the texture.
        if (GetComponent<Renderer>()?.SharedMaterial is { } shown)
        {
            _shownOn = shown;
            _shownBefore = shown.MainTexture;
            shown.MainTexture = renderTexture;
        }
        _attachedTo = EffectCamera.Main(Scene);
        _attachedTo?.AddCommandBuffer(CameraEvent.AfterForwardOpaque, commandBuffer);
    }

    protected override void Disabled()
    {
        if (commandBuffer is not null)
        {
            _attachedTo?.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, commandBuffer);
            commandBuffer.Clear();
        }
        _attachedTo = null;
        // The texture goes back to the pool: the material must not keep showing (or sampling) it.
        if (_shownOn is not null && _shownOn.MainTexture == renderTexture) _shownOn.MainTexture = _shownBefore;
        _shownOn = null;
        _shownBefore = null;
        Scene.Graphics.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }
}
