using Leverage.Engine.Scenes;

namespace Leverage.Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward axis.</summary>
public sealed class Camera : Component
{
}
