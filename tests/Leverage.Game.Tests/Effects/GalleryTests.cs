/*
 * Checks the screen effects as a set: that their shaders build on a live GL driver, that the
 * catalog attaches each effect with its shaders and textures filled in, and that the gallery and
 * the scene builder turn the right ones on. The first two tests walk the shader folders and the
 * catalog entries, so a new effect is covered without an edit here. The gallery tests build a
 * scene, give input through a pointer driver and call RunFrame, because a key or click shows its
 * result only after a frame has run. The GL fixture is shared with the other classes of the
 * collection.
 */
using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;
using Leverage.Game.Boot;
using Leverage.Game.Effects;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>Every effect's shaders compile, the catalog equips each effect, and the gallery switches them.</summary>
[Collection(GlCollection.Name)]
public sealed class GalleryTests
{
    readonly GlFixture _gl;

    public GalleryTests(GlFixture gl) => _gl = gl;

    [Fact]
    public void Every_effect_shader_compiles_and_links_on_the_real_driver()
    {
        // Folder names double as shader names: a directory FishEye under this root is looked up as
        // "Effects/FishEye".
        string root = Path.Combine(Engine.Resources.AssetRoot.Resources, "Shader", "Effects");
        var names = Directory.GetDirectories(root).Select(d => "Effects/" + Path.GetFileName(d)).ToList();
        // With no folders the loop below would find nothing broken and the test would pass without
        // checking anything.
        Assert.NotEmpty(names);
        // Failures are gathered instead of asserted one by one, so a single run reports all the
        // broken shaders with their messages.
        var broken = new List<string>();
        foreach (var name in names)
        {
            var shader = _gl.Graphics.FindShader(name);
            // The pattern fails for a null shader as well as for one that did not build.
            if (shader is not { IsSupported: true }) broken.Add($"{name}: {shader?.Error ?? "not found"}");
        }
        Assert.Empty(broken);
    }

    [Fact]
    public void The_catalog_equips_every_effect_with_usable_shaders_and_the_textures_it_samples()
    {
        using var scene = _gl.NewScene();
        var cam = new SceneObject("Camera", scene).AddComponent<Camera>();
        foreach (var entry in EffectCatalog.Entries)
        {
            var effect = EffectCatalog.AddTo(cam, entry, enabled: false);
            // Reflection sees public fields whose declared type is exactly Shader. A private
            // field, or one declared with another type, is not checked.
            foreach (var field in entry.Type.GetFields().Where(f => f.FieldType == typeof(Shader)))
                Assert.True(field.GetValue(effect) is Shader { IsSupported: true }, $"{entry.Name}.{field.Name}");
            foreach (var field in entry.Type.GetFields().Where(f => f.FieldType == typeof(Texture)))
                Assert.True(field.GetValue(effect) is not null, $"{entry.Name}.{field.Name}");
            Assert.False(effect.IsEnabled);
        }
        // Names must differ by more than case, since effects are also asked for by name without
        // regard to case, as the last test does with "bloomimageeffect".
        Assert.Equal(EffectCatalog.Entries.Count, EffectCatalog.Names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void Keys_switch_one_effect_at_a_time_and_a_click_on_a_name_adds_that_one()
    {
        using var scene = _gl.NewScene();
        var pointer = new PointerDriver();
        var host = new GameHost(scene, pointer);
        EffectsGallery.Build(scene);
        var gallery = scene.FindFirst<EffectGallery>()!;
        host.RunFrame();
        Assert.All(gallery.Effects, e => Assert.False(e.IsEnabled));

        // With nothing on, Right starts at index 0. N then moves on to 1 and Left goes back to 0,
        // each switching off the one before.
        pointer.PressKey(Key.Right);
        host.RunFrame();
        Assert.Equal([0], On(gallery));
        pointer.PressKey(Key.N);
        host.RunFrame();
        Assert.Equal([1], On(gallery));
        pointer.PressKey(Key.Left);
        host.RunFrame();
        Assert.Equal([0], On(gallery));

        // A click on the fourth name adds that effect to the one that is on.
        var item = scene.Find("Effect Gallery/Gallery Canvas/List/" + EffectCatalog.Entries[3].Name)!.GetComponent<RectTransform>()!;
        // The press and the release each get their own frame, and the result is read after the
        // second. The item is found by path, so the list must name its objects after the catalog
        // entries.
        pointer.Press(item.ScreenCentre);
        host.RunFrame();
        pointer.Release();
        host.RunFrame();
        Assert.Equal([0, 3], On(gallery));

        // Space takes away effect 3, the one the click added last, and leaves 0 on. Digit0 then
        // clears what remains.
        pointer.PressKey(Key.Space);
        host.RunFrame();
        Assert.Equal([0], On(gallery));
        pointer.PressKey(Key.Digit0);
        host.RunFrame();
        Assert.Empty(On(gallery));
    }

    [Theory]
    // The canvas's scale in windows of 1280x720, 540x960, 720x1280, 1080x1920 and 1440x2560.
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.3333f)]
    [InlineData(2f)]
    [InlineData(2.6667f)]
    public void Every_effects_name_is_one_row_inside_the_list_at_every_scale(float scale)
    {
        using var scene = _gl.NewScene();
        var host = new GameHost(scene, new HostOptions { Window = _gl.Window });
        EffectsGallery.Build(scene);
        var canvas = scene.Find("Effect Gallery/Gallery Canvas")!;
        // Both axes are divided by the same number, so window over reference is the wanted scale
        // either way: at 2 the reference is half the window's width and half its height.
        canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(GlFixture.Width, GlFixture.Height) / scale;
        host.RunFrame();
        foreach (var entry in EffectCatalog.Entries)
        {
            // The preferred size is what the text asks for, in canvas units. A height of at most
            // 1.5 font sizes leaves room for one row but not for two.
            var label = canvas.Find("List/" + entry.Name + "/Label")!.GetComponent<Text>()!;
            var box = label.RectTransform.Rect;
            // At 2x the longest name used to wrap its last letter onto the next name.
            Assert.True(label.PreferredSize.Y <= label.FontSize * 1.5f, $"{entry.Name} takes {label.PreferredSize.Y} units of height at {scale}x");
            Assert.True(label.PreferredSize.X <= box.Width, $"{entry.Name} is {label.PreferredSize.X} units wide in a box of {box.Width} at {scale}x");
        }
    }

    /// <summary>
    /// Lists the indices of the enabled effects in gallery order, so [0, 3] comes out the same
    /// whichever of the two was switched on first.
    /// </summary>
    static List<int> On(EffectGallery gallery) =>
        gallery.Effects.Select((e, i) => (e, i)).Where(p => p.e.IsEnabled).Select(p => p.i).ToList();

    [Fact]
    public void Effects_asked_for_by_name_go_on_the_main_camera_in_order()
    {
        // The names are given in the order the components must take on the camera, the second in
        // lower case to show that case is ignored.
        using var scene = GameScene.Build(new GameSceneOptions { Graphics = _gl.Graphics, Effects = ["FishEyeEffect", "bloomimageeffect"] });
        var camera = scene.FindSystem<RenderSystem>()!.MainCamera!;
        var effects = camera.Object.Components.Where(c => c is FishEyeEffect or BloomImageEffect).ToList();
        Assert.Equal([typeof(FishEyeEffect), typeof(BloomImageEffect)], effects.Select(e => e.GetType()));
        Assert.All(effects, e => Assert.True(e.IsEnabled));
        Assert.NotNull(((FishEyeEffect)effects[0]).curShader);
        // An unknown name must stop the build, and the message must give both the bad name and the
        // names that would have worked.
        var error = Assert.Throws<ArgumentException>(() => GameScene.Build(new GameSceneOptions { Effects = ["Sparkle"] }));
        Assert.Contains("no screen effect called 'Sparkle'", error.Message);
        Assert.Contains("FishEyeEffect", error.Message);
    }
}
