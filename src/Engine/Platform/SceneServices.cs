using Leverage.Engine.Rendering;
using Leverage.Engine.Storage;

namespace Leverage.Engine.Platform;

/// <summary>
/// What a host hands a new scene: the store, the application's identity and the render context. Missing parts get
/// in-memory defaults (and a render context of the scene's own without GL).
/// </summary>
public sealed class SceneServices
{
    public IKeyValueStore? Store { get; init; }

    public AppIdentity? App { get; init; }

    /// <summary>The window host's render context; the scene does not dispose it.</summary>
    public RenderContext? Graphics { get; init; }
}
