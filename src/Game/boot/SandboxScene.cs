/*
 * Fills a scene it is given with fixed demo content in a single pass and keeps nothing afterwards.
 * Build resets the render settings, then adds the camera, sun, ground and falling bodies, and
 * finally hands the same scene to BuildInterface for the canvas. BuildInterface places its panel,
 * texts, slider, button and particle emitter through Element, which takes centres in absolute
 * coordinates. Both halves draw colours from one palette by index, so reordering it recolours the
 * bodies, the slider fill and the button. SceneCatalog reaches Build under the name "sandbox".
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Particles;
using Leverage.Engine.Physics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Engine.UI;

namespace Leverage.Game.Boot;

/// <summary>
/// A look-and-feel scene of our own (<c>--scene sandbox</c>): lit primitives falling onto a ground under a soft
/// sun shadow, a UI panel with a button, a slider and a line of Japanese and Chinese text, and screen particles.
/// </summary>
public static class SandboxScene
{
    // A calm, warm palette: terracotta, sand, sage, dusty teal, plum.
    static readonly Color[] Palette =
    [
        Color.FromBytes(0xD0, 0x7A, 0x5C),
        Color.FromBytes(0xE3, 0xC1, 0x8C),
        Color.FromBytes(0x8F, 0xA8, 0x7E),
        Color.FromBytes(0x5F, 0x8F, 0x96),
        Color.FromBytes(0x9C, 0x6F, 0x8E),
    ];

    /// <summary>
    /// Expects a scene without this content: a second call on the same scene resets the settings
    /// but adds another camera, sun, ground, set of bodies and canvas.
    /// </summary>
    public static void Build(Scene scene)
    {
        var look = scene.RenderSettings;
        // Comes before the assignments below, which a later reset would undo.
        look.Reset();
        look.Fog = true;
        look.FogMode = FogMode.ExponentialSquared;
        // By the usual squared formula, exp(-(distance * density)^2), a surface 40 units away
        // keeps exp(-1), about 37%, of its own colour, and one 150 units away practically none.
        look.FogDensity = 0.025f;
        // The same colour as the camera's HorizonColor below, so that fogged ground merges with
        // the sky; change the two together.
        look.FogColor = Color.FromBytes(0xEE, 0xDD, 0xC8);

        var camObj = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0f, 5.5f, -13f);
        // The first argument is a direction, not a target: from (0, 5.5, -13) it leads to (0, 2.3,
        // 0), a little above the middle of the ground.
        camObj.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, -3.2f, 13f), Vector3.UnitY);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearMode = CameraClearFlags.Skybox;
        cam.BackgroundColor = Color.FromBytes(0x9F, 0xB4, 0xC4);
        cam.HorizonColor = Color.FromBytes(0xEE, 0xDD, 0xC8);
        cam.FieldOfView = 55f;

        var sunObj = new SceneObject("Sun", scene);
        sunObj.Transform.Rotation = Rotations.FromEuler(new Vector3(52f, -35f, 0f));
        var sun = sunObj.AddComponent<Light>();
        sun.Intensity = 1.05f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.8f;

        var groundMat = new Material(scene.Graphics.FindShader("Standard")) { Name = "Ground" };
        groundMat.Color = Color.FromBytes(0xD8, 0xCB, 0xB5);
        groundMat.SetFloat("_Glossiness", 0.05f);
        var ground = Primitive.Create(PrimitiveType.Plane, scene, "Ground", groundMat);
        // Far beyond the fog, so the ground fades into the haze instead of ending at an edge.
        ground.Transform.LocalScale = new Vector3(30f, 1f, 30f);
        var groundCollider = ground.AddComponent<BoxCollider>();
        // With the centre at -0.1 and a thickness of 0.2, the top face lies at -0.1 + 0.1 = 0,
        // level with the ground object's origin.
        groundCollider.Size = new Vector3(10f, 0.2f, 10f);
        groundCollider.Center = new Vector3(0f, -0.1f, 0f);

        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder };
        // The fixed seed repeats the same layout. Each body takes five draws in order (x, z, three
        // angles), so an extra draw in the loop shifts every body after it.
        var rng = new Random(7);
        for (int i = 0; i < 18; i++)
        {
            // Four kinds against five colours repeat a pairing only after 20 bodies, so all 18
            // differ: body 17 is a sphere (17 % 4 = 1) in sage (17 % 5 = 2).
            var kind = kinds[i % kinds.Length];
            // One material per body, because colour and glossiness are set on the material itself.
            var mat = new Material(scene.Graphics.FindShader("Standard")) { Name = "Body" + i };
            mat.Color = Palette[i % Palette.Length];
            mat.SetFloat("_Glossiness", 0.2f + 0.1f * (i % 3));
            var obj = Primitive.Create(kind, scene, kind + " " + i, mat);
            // x falls in [-3.5, 3.5) and z in [-1.5, 3.5). Height climbs 0.7 per body, from 1.5 to
            // 13.4, so they land in succession rather than together.
            obj.Transform.Position = new Vector3((float)(rng.NextDouble() * 7 - 3.5), 1.5f + i * 0.7f, (float)(rng.NextDouble() * 5 - 1.5));
            obj.Transform.Rotation = Rotations.FromEuler(new Vector3(rng.Next(360), rng.Next(360), rng.Next(360)));
            switch (kind)
            {
                case PrimitiveType.Cube:
                    obj.AddComponent<BoxCollider>();
                    break;
                case PrimitiveType.Sphere:
                    obj.AddComponent<SphereCollider>();
                    break;
                // Takes capsules and cylinders alike, so a cylinder collides with rounded ends. A
                // kind added to the list without its own case also lands here.
                default:
                    obj.AddComponent<CapsuleCollider>();
                    break;
            }
            obj.AddComponent<RigidBody>();
        }

        BuildInterface(scene);
    }

    static SceneObject Element(Scene scene, string name, SceneObject parent, Vector2 centre, Vector2 size)
    {
        var obj = new SceneObject(name, scene);
        obj.SetParent(parent, keepWorld: false);
        obj.AddComponent<RectTransform>().SizeDelta = size;
        // Set after parenting and as Position, so the centre is absolute, not an offset from the
        // parent. That is why nested elements below repeat their parent's centre.
        obj.Transform.Position = new Vector3(centre, 0f);
        return obj;
    }

    /// <summary>
    /// Sizes are worked out once from the current screen, with y growing upwards. At a height of
    /// 960 the panel's centre is 810 and it spans 695 to 925. The widths subtract fixed margins,
    /// the largest 160, so the screen must be wider than that.
    /// </summary>
    static void BuildInterface(Scene scene)
    {
        int w = scene.Screen.Width, h = scene.Screen.Height;
        var canvasObj = new SceneObject("Canvas", scene);
        canvasObj.AddComponent<Canvas>();
        float cx = w * 0.5f, top = h - 150f;

        var panel = Element(scene, "Panel", canvasObj, new Vector2(cx, top), new Vector2(w - 60f, 230f));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = Color.FromBytes(0xFB, 0xF6, 0xEE, 0xE6);

        var line = Element(scene, "Japanese", panel, new Vector2(cx, top + 72f), new Vector2(w - 100f, 36f));
        var jp = line.AddComponent<Text>();
        jp.Value = "画面をタップしてスタート";
        jp.Font = FontLibrary.Japanese;
        jp.FontSize = 28;
        jp.Alignment = TextAnchor.MiddleCenter;
        jp.Color = Color.FromBytes(0x4A, 0x3F, 0x38);

        var line2 = Element(scene, "Chinese", panel, new Vector2(cx, top + 32f), new Vector2(w - 100f, 36f));
        var zh = line2.AddComponent<Text>();
        zh.Value = "点击屏幕开始";
        // Japanese and Chinese share Han code points whose shapes can differ, so each line names
        // the font of its language.
        zh.Font = FontLibrary.SimplifiedChinese;
        zh.FontSize = 28;
        zh.Alignment = TextAnchor.MiddleCenter;
        zh.Color = Color.FromBytes(0x4A, 0x3F, 0x38);

        var sliderObj = Element(scene, "Slider", panel, new Vector2(cx, top - 22f), new Vector2(w - 160f, 14f));
        sliderObj.AddComponent<Image>().Color = Color.FromBytes(0xE2, 0xD6, 0xC6);
        var fill = Element(scene, "Fill", sliderObj, new Vector2(cx, top - 22f), Vector2.Zero);
        fill.AddComponent<Image>().Color = Palette[3];
        var handle = Element(scene, "Handle", sliderObj, new Vector2(cx, top - 22f), new Vector2(30f, 30f));
        handle.AddComponent<Image>().Color = Color.FromBytes(0xFF, 0xFC, 0xF7);
        // The fill and handle must exist before this point, as the slider is given their rects.
        // The range is set ahead of the value, so 0.62 is assigned against 0 to 1.
        var slider = sliderObj.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handle.GetComponent<RectTransform>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 0.62f;

        var buttonObj = Element(scene, "Button", panel, new Vector2(cx, top - 78f), new Vector2(220f, 54f));
        buttonObj.AddComponent<Image>().Color = Palette[0];
        buttonObj.AddComponent<Button>();
        var label = Element(scene, "Label", buttonObj, new Vector2(cx, top - 78f), new Vector2(220f, 54f));
        var labelText = label.AddComponent<Text>();
        labelText.Value = "スキップ";
        labelText.Font = FontLibrary.Japanese;
        labelText.FontSize = 26;
        labelText.Alignment = TextAnchor.MiddleCenter;
        labelText.Color = Color.FromBytes(0xFF, 0xFA, 0xF2);

        // Soft motes rising from the lower part of the screen.
        var motes = Element(scene, "Motes", canvasObj, new Vector2(cx, 180f), new Vector2(10f, 10f));
        // Speeds and sizes are on the canvas's scale, not the 3D scene's: a mote covers at most
        // 160 * 3 = 480 units at its start speed. At 40 a second living up to 3 seconds, about 120
        // are alive at most.
        var ps = motes.AddComponent<ParticleSystem>();
        ps.RandomSeed = 3;
        ps.Main.StartLifetime = new ParticleRange(1.5f, 3f);
        ps.Main.StartSpeed = new ParticleRange(60f, 160f);
        ps.Main.StartSize = new ParticleRange(8f, 18f);
        ps.Main.StartColor = new ColorRange(Color.FromBytes(0xFF, 0xE8, 0xC8, 0xD0), Color.FromBytes(0xF2, 0xB8, 0x9A, 0xB0));
        ps.Main.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emission.RatePerSecond = 40f;
        ps.Shape.Kind = ParticleShapeType.Cone;
        ps.Shape.Angle = 35f;
        ps.Shape.Radius = 120f;
        ps.ColorOverLifetime.Enabled = false;
        motes.AddComponent<ScreenParticleRenderer>().Sprite = ParticleSprite.SoftDot;
    }
}
