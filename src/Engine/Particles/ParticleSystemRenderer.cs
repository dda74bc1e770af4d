using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Color = Leverage.Engine.Mathematics.Color;
using Material = Leverage.Engine.Rendering.Material;

namespace Leverage.Engine.Particles;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object in the camera pass, as quads that face the camera
/// (billboards): soft dots, squares, or strips with an aspect that can tumble (confetti). Transparent by default
/// (render queue 3000: drawn after opaque things, back to front with other transparent renderers, without
/// writing depth). The material is optional. With a shader it draws the quads: they reach it with the sprite (or the
/// material's own <c>_MainTex</c>, when it has one) as <c>_MainTex</c> and the particle colours as vertex colours,
/// and its passes' blending, depth and culling hold. A material without a shader only lends its main texture and
/// tints the particles with its <c>_Color</c>.
/// </summary>
/// <remarks>Particles of one system are drawn in pool order, not sorted by distance; soft additive or alpha
/// sprites rarely show the difference.</remarks>
public sealed class ParticleSystemRenderer : Renderer
{
    static readonly int IdColor = PropertyIds.Get("_Color");
    ParticleSystem? _system;

    public ParticleSprite Sprite = ParticleSprite.SoftDot;

    /// <summary>Width over height of each quad (0.5: a strip twice as tall as wide).</summary>
    public float Aspect = 1f;

    /// <summary>Flips per second of a tumbling strip (its width swings through zero); 0 for none.</summary>
    public float Flutter;

    /// <summary>Adds light instead of covering (glows, sparks).</summary>
    public bool Additive;

    /// <summary>Render queue when there is no material (transparent).</summary>
    public int Queue = Material.TransparentQueue;

    public ParticleSystemRenderer()
    {
        CastsShadows = false;
        ReceivesShadows = false;
    }

    public ParticleSystem? System => _system is { State: not ComponentState.Destroyed } s ? s : _system = GetComponent<ParticleSystem>();

    public override int RenderQueue => SharedMaterial is { IsAlive: true } m ? m.RenderQueue : Queue;

    public override Bounds LocalBounds
    {
        get
        {
            var b = Bounds;
            var inv = Transform.WorldToLocal;
            return b.Transformed(inv);
        }
    }

    /// <summary>The box around every particle now, each grown by half its size; a point at the object without particles.</summary>
    public override Bounds Bounds
    {
        get
        {
            var system = System;
            if (system is null || system.ParticleCount == 0) return new Bounds { Center = Transform.Position };
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            float unit = Unit();
            foreach (ref readonly var p in system.Particles)
            {
                var at = system.WorldPositionOf(p);
                float half = system.SizeOf(p) * unit * 0.5f * MathF.Max(1f, Aspect);
                min = Vector3.Min(min, at - new Vector3(half));
                max = Vector3.Max(max, at + new Vector3(half));
            }
            return new Bounds { Center = (min + max) * 0.5f, Extents = (max - min) * 0.5f };
        }
    }

    float Unit()
    {
        var s = Transform.LossyScale;
        return MathF.Abs(s.X);
    }

    protected internal override void Draw(CameraPass context)
    {
        if (context.Pass != RenderPassKind.Forward || context.OverrideMaterial is not null) return;
        var system = System;
        if (system is null || system.ParticleCount == 0) return;
        var material = SharedMaterial is { IsAlive: true } m ? m : null;
        Texture texture = material?.MainTexture is { } tex && tex.GlId != 0
            ? tex
            : system.Scene.GetSystem<ParticleSimulation>().Sprites.Get(context.Graphics, Sprite);
        bool shaded = material?.Shader is not null;
        Color tint = !shaded && material is not null && material.HasProperty(IdColor) ? material.Color : Color.White;
        Vector3 right = context.CameraRight, up = context.CameraUp;
        float unit = Unit();

        var batch = context.Graphics.Sprites;
        batch.BeginWorld(context);
        try
        {
            if (shaded) batch.Material = material;
            if (Additive) batch.Blend = PassBlend.Additive;
            foreach (ref readonly var p in system.Particles)
            {
                float h = system.SizeOf(p) * unit * 0.5f;
                if (!(h > 0f)) continue;
                float w = h * Aspect;
                if (Flutter != 0f) w *= MathF.Abs(MathF.Cos(MathF.PI * Flutter * p.Age + p.RandomValue * MathF.Tau));
                var c = system.ColorOf(p);
                // Turn the quad's axes in the view plane: a positive rotation turns right towards up (counter-clockwise).
                float rad = p.Rotation * (MathF.PI / 180f);
                float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                Vector3 ax = (right * cos + up * sin) * w;
                Vector3 ay = (up * cos - right * sin) * h;
                var at = system.WorldPositionOf(p);
                batch.Quad(texture,
                    at - ax - ay, new Vector2(0f, 1f),
                    at + ax - ay, new Vector2(1f, 1f),
                    at + ax + ay, new Vector2(1f, 0f),
                    at - ax + ay, new Vector2(0f, 0f),
                    new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
            }
        }
        finally
        {
            batch.End();
        }
    }
}
