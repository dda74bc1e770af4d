using Leverage.Engine.Resources;

namespace Leverage.Engine.Scenes;

public sealed partial class Scene
{
    /// <summary>The scene's resources: templates, text assets and loaded assets (<see cref="ResourceLibrary"/>).</summary>
    public ResourceLibrary Resources => GetSystem<ResourceLibrary>();
}
