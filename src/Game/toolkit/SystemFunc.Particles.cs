using System.Collections;
using Leverage.Engine.Particles;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Toolkit;

public partial class SystemFunc
{
    /// <summary>Waits until every particle system under <paramref name="target"/> has died out, then destroys it.</summary>
    public static IEnumerator ParticleDestroy(SceneObject target)
    {
        Scene.Current?.Log.Write($"ParticleDestroy({target})");
        var particleSystems = new List<ParticleSystem>();
        if (target.IsAlive) target.GetComponentsInChildren(particleSystems);
        bool check = true;
        while (true)
        {
            if (!check || !ActiveCheck(target))
            {
                if (target.IsAlive) target.Destroy();
                yield break;
            }
            check = false;
            foreach (var system in particleSystems)
                if (Component.Alive(system) && system.IsAlive(withChildren: false)) check = true;
            yield return null;
        }
    }
}
