using Leverage.Engine.Diagnostics;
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

    /// <summary>
    /// Where the engine's warnings go when the scene makes a render context of its own (no <see cref="Graphics"/>);
    /// a channel writing to standard error when null. A given context keeps its own channel.
    /// </summary>
    public EngineDiagnostics? Diagnostics { get; init; }
}
