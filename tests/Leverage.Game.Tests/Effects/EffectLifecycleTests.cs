/*
 * Runs each listed effect once on a picture, disables it, and checks whether the material it had
 * made is still alive. The effect is then enabled and run again, which shows whether the same
 * material instance comes back or another takes its place. Effects supplies the cases, and
 * MaterialOf reads the material out of the effect by reflection.
 */
using System.Reflection;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>Which effects give up their material when disabled and which keep it, and that a kept one is used again.</summary>
[Collection(GlCollection.Name)]
public sealed class EffectLifecycleTests
{
    readonly GlFixture _gl;

    public EffectLifecycleTests(GlFixture gl) => _gl = gl;

    public static TheoryData<Type, bool> Effects => new()
    {
        { typeof(EdgeDetectionColorEffect), false },
        { typeof(EdgeDetectionNormalEffect), false },
        { typeof(EdgeDetectionNormalDepthEffect), true },
        { typeof(FishEyeEffect), false },
        { typeof(MaskEffect), false },
        { typeof(RadialBlurEffect), false },
        { typeof(GuassianBlurEffect), false },
        { typeof(BlurOptimized), false },
        { typeof(BloomImageEffect), true },
        { typeof(FieldDepthEffect), false },
        { typeof(RayEffect), true },
        { typeof(FogEffect), false },
        { typeof(FogWithDT), true },
        { typeof(FogWithNoiseEffect), true },
        { typeof(TwirlImageEffect), false },
        { typeof(VortexImageEffect), false },
        { typeof(ScreenWaterEffect), false },
        { typeof(WaterWaveEffect), true },
        { typeof(MotionBlurEffect), false },
        { typeof(MotionBlurWithDepthTexture), true },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Disabling_destroys_the_material_or_keeps_it_as_each_effect_says(Type type, bool keeps)
    {
        using var rig = new EffectRig(_gl);
        var entry = EffectCatalog.Find(type.Name)!;
        var effect = EffectCatalog.AddTo(rig.Camera, entry);
        rig.Run(effect, rig.Picture(64, 64, "vec4(uv, 0.5, 1.0)"));
        // Held from before the disabling, so both its IsAlive and its identity can be checked
        // whatever the effect does with its field.
        var material = MaterialOf(effect);
        Assert.True(material is { IsAlive: true }, "the image step made its material");
        effect.IsEnabled = false;
        Assert.Equal(keeps, material!.IsAlive);
        effect.IsEnabled = true;
        // Enabling alone is not enough for the comparison: the image step is where a material gets
        // made, so it has to run again first.
        rig.Run(effect, rig.Picture(64, 64, "vec4(uv, 0.5, 1.0)"));
        if (keeps) Assert.Same(material, MaterialOf(effect));
        else Assert.NotSame(material, MaterialOf(effect));
    }

    // The field the material is kept in: its name differs between the effects.
    static Material? MaterialOf(Component effect)
    {
        // GetFields leaves out the private fields of base classes, so each level of the
        // inheritance chain is searched with DeclaredOnly. Fields holding null are passed over,
        // and null comes back only when no level holds a material.
        for (var type = effect.GetType(); type is not null; type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (field.FieldType == typeof(Material) && field.GetValue(effect) is Material m) return m;
        return null;
    }
}
