/*
 * Switches each named effect on and off 100 times in a lit scene and compares the render context's
 * resource counts from before and after. A warm-up round comes first, so resources made once do
 * not count as a difference. Counts takes both snapshots, each after a frame drawn with the effect
 * off.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>What the command-buffer, surface and screen-space effects hold while on is all given back when they go off.</summary>
[Collection(GlCollection.Name)]
public sealed class EffectLifetimeTests
{
    readonly GlFixture _gl;

    public EffectLifetimeTests(GlFixture gl) => _gl = gl;

    public static TheoryData<string> Effects => new()
    {
        nameof(RainEffect), nameof(SnowEffect), nameof(OutlinePostEffectCmdBuffer), nameof(CommandBufferTest),
        nameof(RenderAfterPostEffect), nameof(CommandBufferBlur), nameof(ScreenSpaceShadow), nameof(ScreenSpaceReflection),
    };

    static (int Materials, int RenderTextures, int Lent, int Buffers, int Textures) Counts(RenderContext g)
    {
        // Idle temporaries go first, so textures merely waiting for reuse do not blur the
        // comparison.
        g.ReleaseIdleTemporaries();
        var s = g.Stats;
        return (s.LiveMaterials, s.LiveRenderTextures, s.TemporaryRenderTexturesInUse, s.AttachedCommandBuffers, s.LiveTextures);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Switching_an_effect_on_and_off_100_times_leaves_the_render_context_as_it_was(string name)
    {
        using var rig = new EffectRig(_gl);
        // Declared after the rig and so disposed before it: the stage's image is released while
        // the scene still exists.
        using var stage = new EffectStage(rig, 64, 64);
        stage.Look(new Vector3(0f, 3f, -6f), Vector3.Zero);
        rig.Camera.DepthRequest = DepthTextureMode.Depth | DepthTextureMode.DepthNormals;
        stage.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), stage.Lit(new Color(0.6f, 0.7f, 0.5f)), "Ground");
        var sun = new SceneObject("Sun", rig.Scene).AddComponent<Light>();
        sun.Transform.Rotation = Rotations.FromEuler(50f, -30f, 0f);
        sun.Shadows = LightShadows.Soft;
        var entry = EffectCatalog.Find(name)!;
        var effect = EffectCatalog.AddTo(rig.Camera, entry, enabled: false);
        // These two checks guard the setup: the effect must sit on an object with a renderer, or
        // on the sun itself.
        if (effect is CommandBufferTest) Assert.NotNull(effect.GetComponent<Renderer>());
        if (effect is ScreenSpaceShadow) Assert.Same(sun.Object, effect.Object);

        // The first round makes what an effect keeps for its life (a material, the reflection's camera and texture).
        effect.IsEnabled = true;
        stage.Draw();
        effect.IsEnabled = false;
        stage.Draw();
        var before = Counts(rig.Scene.Graphics);
        for (int i = 0; i < 100; i++)
        {
            effect.IsEnabled = true;
            stage.Draw();
            effect.IsEnabled = false;
        }
        // The loop ends on a disable, so this frame puts the context in the same state as the
        // first snapshot. One buffer leaked per round would show as 100 extra.
        stage.Draw();
        Assert.Equal(before, Counts(rig.Scene.Graphics));
    }
}
