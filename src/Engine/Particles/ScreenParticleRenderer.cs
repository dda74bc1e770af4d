using System.Numerics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Particles;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as flat sprites on the screen, for effects on a
/// screen-space canvas (confetti, coins): particle positions are read as screen pixels (origin at the lower
/// left, as canvas positions are) and sizes as canvas units scaled by the object's scale.
/// </summary>
/// <remarks>
/// Drawn by a pass of its own: <see cref="ScreenParticlesBehindInterface"/> (just before the UI canvases, so the
/// effect sits behind the interface) or, with <see cref="OverInterface"/>, <see cref="ScreenParticlesOverInterface"/>
/// (after the canvases, before the immediate-mode overlay).
/// </remarks>
public sealed class ScreenParticleRenderer : Component
{
    ParticleSystem? _system;

    public ParticleSprite Sprite = ParticleSprite.SoftDot;

    /// <summary>Width over height of each sprite (0.5: a confetti strip twice as tall as wide).</summary>
    public float Aspect = 1f;

    /// <summary>Flips per second of a tumbling strip (its width swings through zero); 0 for none.</summary>
    public float Flutter;

    /// <summary>Adds light instead of covering (glows, sparks).</summary>
    public bool Additive;

    /// <summary>Draws after the UI canvases instead of before them.</summary>
    public bool OverInterface;

    /// <summary>Lower draws first among screen particle renderers of one pass.</summary>
    public int SortingOrder;

    /// <summary>
    /// The material the sprites draw with; null for the sprite batch's default (sprite times particle colour). Its
    /// shader gets the sprite as <c>_MainTex</c> and the particle colours as vertex colours.
    /// </summary>
    public Material? Material;

    public ParticleSystem? System => _system is { State: not ComponentState.Destroyed } s ? s : _system = GetComponent<ParticleSystem>();

    protected override void Enabled()
    {
        if (OverInterface) Scene.GetSystem<ScreenParticlesOverInterface>().Add(this);
        else Scene.GetSystem<ScreenParticlesBehindInterface>().Add(this);
    }

    protected override void Disabled()
    {
        Scene.GetSystem<ScreenParticlesOverInterface>().Remove(this);
        Scene.GetSystem<ScreenParticlesBehindInterface>().Remove(this);
    }

    internal void Draw(SpriteBatch batch, ParticleSprites sprites, int screenHeight)
    {
        var system = System;
        if (system is null || system.ParticleCount == 0) return;
        var texture = sprites.Get(batch.Graphics, Sprite);
        Vector3 scale = Transform.LossyScale;
        float unit = MathF.Abs(scale.X);
        batch.Material = Material is { IsAlive: true } material ? material : null;
        batch.Blend = Additive ? PassBlend.Additive : null;
        foreach (ref readonly var p in system.Particles)
        {
            float size = system.SizeOf(p) * unit;
            if (!(size > 0f)) continue;
            var at = system.WorldPositionOf(p);
            float w = size * Aspect;
            if (Flutter != 0f) w *= MathF.Abs(MathF.Cos(MathF.PI * Flutter * p.Age + p.RandomValue * MathF.Tau));
            // The pass counts pixels from the top: flip y, and turn the other way round, about the sprite's centre.
            float x = at.X, y = screenHeight - at.Y;
            float dx = -w / 2f, dy = -size / 2f;
            Vector3 topLeft, topRight, bottomLeft, bottomRight;
            if (p.Rotation == 0f)
            {
                float left = x + dx, top = y + dy;
                topLeft = new Vector3(left, top, 0f);
                topRight = new Vector3(left + w, top, 0f);
                bottomLeft = new Vector3(left, top + size, 0f);
                bottomRight = new Vector3(left + w, top + size, 0f);
            }
            else
            {
                float angle = -p.Rotation * (MathF.PI / 180f);
                float sin = MathF.Sin(angle), cos = MathF.Cos(angle);
                topLeft = new Vector3(x + dx * cos - dy * sin, y + dx * sin + dy * cos, 0f);
                topRight = new Vector3(x + (dx + w) * cos - dy * sin, y + (dx + w) * sin + dy * cos, 0f);
                bottomLeft = new Vector3(x + dx * cos - (dy + size) * sin, y + dx * sin + (dy + size) * cos, 0f);
                bottomRight = new Vector3(x + (dx + w) * cos - (dy + size) * sin, y + (dx + w) * sin + (dy + size) * cos, 0f);
            }
            batch.Quad(texture,
                topLeft, new Vector2(0f, 0f),
                bottomLeft, new Vector2(0f, 1f),
                bottomRight, new Vector2(1f, 1f),
                topRight, new Vector2(1f, 0f),
                system.ColorOf(p));
        }
        batch.Blend = null;
        batch.Material = null;
    }
}

/// <summary>Draws screen particle renderers in the render phase at its <see cref="SceneSystem.Order"/>.</summary>
public abstract class ScreenParticlePass : SceneSystem
{
    readonly List<ScreenParticleRenderer> _renderers = new();
    readonly List<ScreenParticleRenderer> _sorted = new();

    /// <summary>Renderers drawn by this pass.</summary>
    public int Count => _renderers.Count;

    internal void Add(ScreenParticleRenderer r)
    {
        if (!_renderers.Contains(r)) _renderers.Add(r);
    }

    internal void Remove(ScreenParticleRenderer r) => _renderers.Remove(r);

    protected override void Render()
    {
        if (!Scene.RenderingEnabled || _renderers.Count == 0) return;
        _sorted.Clear();
        // Insertion by sorting order; equal orders keep the order they were enabled in.
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].SortingOrder > r.SortingOrder) at--;
            _sorted.Insert(at, r);
        }
        int height = Scene.Screen.Height;
        var sprites = Scene.GetSystem<ParticleSimulation>().Sprites;
        var batch = Scene.Graphics.Sprites;
        batch.BeginScreen(Scene.Screen.Width, height, ScreenOrigin.TopLeft);
        try
        {
            for (int i = 0; i < _sorted.Count; i++) _sorted[i].Draw(batch, sprites, height);
        }
        finally
        {
            batch.End();
            _sorted.Clear();
        }
    }
}

/// <summary>Screen particles behind the interface: after cameras and screen effects (0), before UI canvases (100).</summary>
public sealed class ScreenParticlesBehindInterface : ScreenParticlePass
{
    public override int Order => 99;
}

/// <summary>Screen particles over the interface: after the UI canvases (100), before the immediate-mode overlay (200).</summary>
public sealed class ScreenParticlesOverInterface : ScreenParticlePass
{
    public override int Order => 150;
}
