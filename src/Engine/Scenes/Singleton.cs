namespace Leverage.Engine.Scenes;

/// <summary>
/// The single-instance pattern of manager components, in one place. The first manager of a type to be created
/// registers itself and marks its object to survive scene changes; a later duplicate destroys its own object.
/// Reading <see cref="Get"/> with none registered finds the first active one in the current scene and registers it
/// (without the survive mark). The registration belongs to the manager's scene: two games never see each other's.
/// </summary>
public static class Singleton<T> where T : Component
{
    sealed class Registration
    {
        public T? Instance;
    }

    /// <summary>Call from the manager's <see cref="Component.Created"/>; false means this one is a duplicate and is going away.</summary>
    public static bool Register(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var registration = candidate.Scene.GetState<Registration>();
        if (registration.Instance is { IsAlive: true } existing && existing != candidate)
        {
            candidate.Object.Destroy();
            return false;
        }
        registration.Instance = candidate;
        candidate.Object.KeepAcrossScenes();
        return true;
    }

    /// <summary>Call from the manager's <see cref="Component.Destroyed"/>.</summary>
    public static void Unregister(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var registration = candidate.Scene.GetState<Registration>();
        if (registration.Instance == candidate) registration.Instance = null;
    }

    /// <summary>The current scene's registered manager, else its first active one (then registered), else null.</summary>
    public static T? Get()
    {
        if (Scene.Current is not { } scene) return null;
        var registration = scene.GetState<Registration>();
        if (registration.Instance is { IsAlive: true } instance) return instance;
        return registration.Instance = scene.FindFirst<T>();
    }
}
