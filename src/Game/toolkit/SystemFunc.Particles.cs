using System.Collections;
using Leverage.Engine.Particles;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Toolkit;

public partial class SystemFunc
{
    /// <summary>Waits until every particle system under <paramref name="target"/> has died out, then destroys it.</summary>
    /// <remarks>
    /// The systems on the target and its active descendants are collected once, on the first resume; each counts
    /// for itself (not its children). The target goes one frame after the first pass that finds none alive, so at
    /// the earliest one frame after the start; an inactive target goes on the first resume. A target deactivated
    /// by others ends the wait; stopped from outside, the routine destroys nothing.
    /// </remarks>
    public static IEnumerator ParticleDestroy(SceneObject target)
    {
        target.Scene.Log.Write($"ParticleDestroy({target})");
        var particleSystems = new List<ParticleSystem>();
        if (target.IsAlive) target.GetComponentsInChildren(particleSystems);
        bool check = true;
        while (check && ActiveCheck(target))
        {
            check = AnyAlive(particleSystems);
            yield return null;
        }
        if (target.IsAlive) target.Destroy();
    }

    /// <summary>
    /// With <paramref name="query"/> true: activates <paramref name="target"/> and plays the particle systems on it
    /// and its active descendants, ending at once. With false: stops their emission (particles out live on), waits
    /// until they have died out, then deactivates the target.
    /// </summary>
    /// <remarks>A target destroyed by others during the wait ends the routine without touching it.</remarks>
    public static IEnumerator ParticleActivate(SceneObject target, bool query)
    {
        target.Scene.Log.Write($"ParticleActivate({target}, {query})");
        var particleSystems = new List<ParticleSystem>();
        if (query)
        {
            target.SetActive(true);
            target.GetComponentsInChildren(particleSystems);
            foreach (var system in particleSystems) system.Play(withChildren: true);
            yield break;
        }
        target.GetComponentsInChildren(particleSystems);
        foreach (var system in particleSystems) system.Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
        bool check = true;
        while (check && ActiveCheck(target))
        {
            check = AnyAlive(particleSystems);
            yield return null;
        }
        if (target.IsAlive) target.SetActive(false);
        particleSystems.Clear();
    }

    static bool AnyAlive(List<ParticleSystem> systems)
    {
        bool alive = false;
        foreach (var system in systems)
            if (Component.Alive(system) && system.IsAlive(withChildren: false)) alive = true;
        return alive;
    }
}
