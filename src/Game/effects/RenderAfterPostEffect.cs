using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Draws its object after the main camera's screen effects, over the finished image, so that none of them changes
/// it; the object leaves the normal pass meanwhile.
/// </summary>
public sealed class RenderAfterPostEffect : Component
{
    internal CommandBuffer? commandBuffer;
    internal Renderer? targetRenderer;
    Camera? _attachedTo;

    protected override void Enabled()
    {
        targetRenderer = GetComponentInChildren<Renderer>();
        if (targetRenderer is null) return;
        commandBuffer = new CommandBuffer { Name = "Draw after the image effects" };
        commandBuffer.DrawRenderer(targetRenderer, targetRenderer.SharedMaterial);
        _attachedTo = EffectCamera.Main(Scene);
        _attachedTo?.AddCommandBuffer(CameraEvent.AfterImageEffects, commandBuffer);
        targetRenderer.Hidden = true;
    }

    protected override void Disabled()
    {
        if (targetRenderer is null) return;
        if (commandBuffer is not null)
        {
            _attachedTo?.RemoveCommandBuffer(CameraEvent.AfterImageEffects, commandBuffer);
            commandBuffer.Clear();
        }
        _attachedTo = null;
        targetRenderer.Hidden = false;
    }
}
