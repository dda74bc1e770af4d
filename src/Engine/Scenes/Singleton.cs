namespace Leverage.Engine.Scenes;

/// <summary>
/// The single-instance pattern of manager components, in one place. The first manager of a type to be created
/// registers itself and marks its object to survive scene changes; a later duplicate destroys its own object.
/// Reading <see cref="Get"/> with none registered finds the first active one in the current scene and registers it
/// (without the survive mark).
/// </summary>
public static class Singleton<T> where T : Component
{
    // Per thread, like the current scene: tests on other threads run their own managers.
    [ThreadStatic] static T? _instance;

    /// <summary>Call from the manager's <see cref="Component.Created"/>; false means this one is a duplicate and is going away.</summary>
    public static bool Register(T candidate)
    {
        if (_instance is not null && _instance.IsAlive && _instance.Scene == candidate.Scene && _instance != candidate)
        {
            candidate.Object.Destroy();
            return false;
        }
        _instance = candidate;
        candidate.Object.KeepAcrossScenes();
        return true;
    }

    /// <summary>Call from the manager's <see cref="Component.Destroyed"/>.</summary>
    public static void Unregister(T candidate)
    {
        if (_instance == candidate) _instance = null;
    }

    public static T? Get()
    {
        var scene = Scene.Current;
        if (_instance is not null && _instance.IsAlive && (scene is null || _instance.Scene == scene)) return _instance;
        _instance = scene?.FindFirst<T>();
        return _instance;
    }
}
