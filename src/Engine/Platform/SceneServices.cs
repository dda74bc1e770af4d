using Leverage.Engine.Storage;

namespace Leverage.Engine.Platform;

/// <summary>What a host hands a new scene: the store and the application's identity. Missing parts get in-memory defaults.</summary>
public sealed class SceneServices
{
    public IKeyValueStore? Store { get; init; }

    public AppIdentity? App { get; init; }
}
