using System.Collections;
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using Leverage.Game.Character;

namespace Leverage.Game.Toolkit;

// Idle and appear animations of scene objects' transforms.
public partial class SystemFunc
{
    /// <summary>
    /// Plays an endless idle motion on <paramref name="target"/> for as long as it stays active, then puts back
    /// what the motion changed (rotation, scale or world position as found at the start) and ends.
    /// </summary>
    /// <remarks>
    /// Offsets are along the world axes, except <see cref="ObjectStandbyType.Spin"/> and
    /// <see cref="ObjectStandbyType.Swing"/>, which turn about the object's own axes. The positional motions are as
    /// large as the diagonal of the object's mesh bounds (<see cref="ExtendedSystem.MeshBounds"/>), so an object
    /// without meshes stays still. <see cref="ObjectStandbyType.Expand"/> follows the game clock: every one in the
    /// scene pulses in step. Stopped from outside, nothing is put back. An undefined type ends at once.
    /// </remarks>
    public static IEnumerator ObjectStandby(SceneObject target, ObjectStandbyType standbyType)
    {
        var scene = target.Scene;
        scene.Log.Write($"ObjectStandby({target}, {standbyType})");
        if (!Enum.IsDefined(standbyType)) yield break;
        var clock = scene.Time;
        var transform = target.Transform;
        Quaternion rotation0 = transform.LocalRotation;
        Vector3 scale0 = transform.LocalScale;
        Vector3 position0 = transform.Position;
        float amplitude = 0f;
        Vector3 seed = default;
        if (standbyType is ObjectStandbyType.Bounce or ObjectStandbyType.Vibration or ObjectStandbyType.Float or ObjectStandbyType.Fluid)
            amplitude = ExtendedSystem.MeshBounds(target).Size.Length();
        if (standbyType is ObjectStandbyType.Vibration or ObjectStandbyType.Float or ObjectStandbyType.Fluid)
            seed = RandomSeeds(scene.Random, 3);
        else if (standbyType is ObjectStandbyType.Swing)
            seed = RandomSeeds(scene.Random, 2);
        float counter = 0f;
        while (ActiveCheck(target))
        {
            float g = clock.Time;
            float d = clock.DeltaTime;
            switch (standbyType)
            {
                case ObjectStandbyType.Spin:
                    transform.LocalRotation = rotation0 * Rotations.FromEuler(0f, counter * 360f, 0f);
                    counter += d;
                    break;
                case ObjectStandbyType.Expand:
                    transform.LocalScale = scale0 * (1f + 0.5f * MathF.Max(0f, MathF.Sin(g * Pi)));
                    break;
                case ObjectStandbyType.Bounce:
                    transform.Position = position0 + Vector3.UnitY * amplitude * MathF.Sin(counter);
                    counter += d * Pi;
                    // Each hop starts again at exactly 0: the part of a frame beyond π is dropped.
                    if (counter > Pi) counter = 0f;
                    break;
                case ObjectStandbyType.Vibration:
                    transform.Position = position0 + amplitude * NoiseOffset(30f * g, seed, 1f / 50f, 1f / 50f, 1f / 50f);
                    break;
                case ObjectStandbyType.Float:
                    transform.Position = position0 + amplitude * NoiseOffset(0.5f * g, seed, 1f / 8f, 1f / 8f, 1f / 4f);
                    break;
                case ObjectStandbyType.Swing:
                    float x = (Noise.Perlin(0.5f * g, seed.X) - 0.5f) * 60f;
                    float z = (Noise.Perlin(0.5f * g, seed.Y) - 0.5f) * 60f;
                    transform.LocalRotation = rotation0 * Rotations.FromEuler(x, 0f, z);
                    break;
                case ObjectStandbyType.Fluid:
                    Vector3 v = amplitude * NoiseOffset(0.25f * g, seed, 1f / 4f, 1f / 4f, 1f / 4f);
                    transform.Position = position0 + v;
                    transform.LocalScale = scale0 + v;
                    break;
            }
            yield return null;
        }
        // An inactive object still exists and gets its state back; a destroyed one is left alone.
        if (!target.IsAlive) yield break;
        switch (standbyType)
        {
            case ObjectStandbyType.Spin or ObjectStandbyType.Swing:
                transform.LocalRotation = rotation0;
                break;
            case ObjectStandbyType.Expand:
                transform.LocalScale = scale0;
                break;
            case ObjectStandbyType.Fluid:
                transform.Position = position0;
                transform.LocalScale = scale0;
                break;
            default:
                transform.Position = position0;
                break;
        }
    }

    // Uniform numbers in 0..1 times 256, drawn x first; unused components stay 0.
    static Vector3 RandomSeeds(GameRandom random, int count)
    {
        var seed = Vector3.Zero;
        seed.X = random.Value * 256f;
        seed.Y = random.Value * 256f;
        if (count > 2) seed.Z = random.Value * 256f;
        return seed;
    }

    // The world-axis offset of the noise motions: forward from seed x, right from seed y, up from seed z, each
    // noise sample centred on 0 and weighted.
    static Vector3 NoiseOffset(float at, Vector3 seed, float forward, float right, float up) =>
        Vector3.UnitZ * forward * (Noise.Perlin(at, seed.X) - 0.5f)
        + Vector3.UnitX * right * (Noise.Perlin(at, seed.Y) - 0.5f)
        + Vector3.UnitY * up * (Noise.Perlin(at, seed.Z) - 0.5f);

    /// <summary>
    /// Makes <paramref name="target"/> appear (<paramref name="query"/> true: activates it and grows its scale from
    /// zero) or disappear (false: shrinks it to zero, then deactivates it), on all axes or one, along a sine curve
    /// over about π/2 seconds. At the end the object has its full scale again, shown or hidden.
    /// </summary>
    /// <remarks>
    /// An object deactivated by others ends the motion at the next resume as if it had run its time; a destroyed
    /// one ends it without anything being touched. An undefined type ends at once, without activating the object.
    /// It is an instance operation that uses nothing of its instance, so any <see cref="SystemFunc"/> will do.
    /// </remarks>
    public IEnumerator ObjectActivate(SceneObject target, bool query, ObjectActivateType activateType)
    {
        var scene = target.Scene;
        scene.Log.Write($"ObjectActivate({target}, {query}, {activateType})");
        var transform = target.Transform;
        Vector3 scale = transform.LocalScale;
        if (!Enum.IsDefined(activateType)) yield break;
        float time = 0f;
        if (query) target.SetActive(true);
        while (ActiveCheck(target) && time < HalfPi)
        {
            float k = query ? MathF.Sin(time) : 1f - MathF.Sin(time);
            transform.LocalScale = activateType switch
            {
                ObjectActivateType.ScaleX => new Vector3(scale.X * k, scale.Y, scale.Z),
                ObjectActivateType.ScaleY => new Vector3(scale.X, scale.Y * k, scale.Z),
                ObjectActivateType.ScaleZ => new Vector3(scale.X, scale.Y, scale.Z * k),
                _ => scale * k,
            };
            time = MathF.Min(time + scene.Time.DeltaTime, HalfPi);
            yield return null;
        }
        if (!target.IsAlive) yield break;
        if (!query) target.SetActive(false);
        transform.LocalScale = scale;
    }
}
