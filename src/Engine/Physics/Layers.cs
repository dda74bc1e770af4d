namespace Leverage.Engine.Physics;

/// <summary>Layer masks for queries: bit n stands for <see cref="Scenes.SceneObject.Layer"/> n (0–31).</summary>
public static class Layers
{
    /// <summary>Objects on this layer are skipped by ray casts with the default mask.</summary>
    public const int IgnoreRaycast = 2;

    public const int AllLayers = ~0;

    /// <summary>Every layer but <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public static int Mask(int layer) => (uint)layer <= 31 ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
}
