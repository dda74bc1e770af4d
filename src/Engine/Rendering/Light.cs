using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light along the object's forward axis (the sun).</summary>
    Directional,
    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

public enum LightShadows
{
    None,
    /// <summary>A filtered shadow map (soft edges).</summary>
    Soft,
    /// <summary>The same shadow map, unfiltered.</summary>
    Hard,
}

/// <summary>Where a light runs its command buffers.</summary>
public enum LightEvent
{
    BeforeShadowMap,
    AfterShadowMap,
    /// <summary>Before the screen-space shadow mask of the main directional light is computed.</summary>
    BeforeScreenspaceMask,
    /// <summary>After the mask is computed; the mask is still the active target.</summary>
    AfterScreenspaceMask,
}

/// <summary>
/// A light. The brightest enabled directional light is the sun of the lit shader (and casts the shadow when its
/// <see cref="Shadows"/> are on); up to four point lights add to it.
/// </summary>
public sealed class Light : Component
{
    public LightType Kind = LightType.Directional;

    /// <summary>A warm late-afternoon white.</summary>
    public Color Color = Color.FromBytes(0xFF, 0xF1, 0xDE);

    public float Intensity = 1f;

    /// <summary>Reach of a point light in world units.</summary>
    public float Range = 10f;

    public LightShadows Shadows = LightShadows.None;

    /// <summary>How dark the shadow is, 0 (none) to 1 (only ambient light left).</summary>
    public float ShadowStrength = 0.85f;

    /// <summary>Depth bias of the shadow test in world units.</summary>
    public float ShadowBias = 0.05f;

    internal readonly CommandBufferList CommandBuffers = new();

    /// <summary>The direction the light travels (world), for directional lights.</summary>
    public Vector3 Direction => Transform.Forward;

    public void AddCommandBuffer(LightEvent evt, CommandBuffer buffer) => CommandBuffers.Add((int)evt, buffer, Scene.Graphics.Stats);

    public void RemoveCommandBuffer(LightEvent evt, CommandBuffer buffer) => CommandBuffers.Remove((int)evt, buffer);

    public void RemoveCommandBuffers(LightEvent evt) => CommandBuffers.RemoveAll((int)evt);

    public void RemoveAllCommandBuffers() => CommandBuffers.Clear();

    public int GetCommandBufferCount(LightEvent evt) => CommandBuffers.Count((int)evt);

    // Buffers of a destroyed light are attached nowhere any more.
    protected override void Destroyed() => CommandBuffers.Clear();
}
