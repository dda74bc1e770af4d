using System.Numerics;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Input;

/// <summary>
/// Keeps a user-interface element at its size in screen pixels whatever the canvas scaler does: its local units
/// become pixels. The virtual pad carries it because the lever's offset and its 60-pixel reach are screen pixels,
/// so the knob's local position within the pad must be pixels too for it to stay under the pointer at every
/// window size.
/// </summary>
public sealed class ScreenPixelSize : Component
{
    protected override void Enabled() => Apply();

    // Late, so a canvas that rescaled for a new window size this frame is undone before anything is drawn.
    protected override void LateFrame() => Apply();

    /// <summary>Sets the local scale so that the element's scale in the world (pixels) is one.</summary>
    public void Apply()
    {
        Vector3 parent = Transform.Object.Parent?.Transform.LossyScale ?? Vector3.One;
        float x = parent.X != 0f ? 1f / parent.X : 1f;
        float y = parent.Y != 0f ? 1f / parent.Y : 1f;
        var scale = new Vector3(x, y, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
