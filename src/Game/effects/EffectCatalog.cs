using System.Globalization;
using System.Numerics;
using System.Reflection;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

/// <summary>
/// Every screen effect by name, with the shaders and textures of ours it needs and settings that show it off:
/// what the gallery scene, <c>leverage --effect NAME</c> and <c>leverage effects trace NAME</c> put on a camera.
/// </summary>
public static partial class EffectCatalog
{
    /// <summary>
    /// One effect: its component type, what it does in a few words, how to equip it, and, for an effect that does
    /// not sit on the camera (on a light, on an object with a renderer), the object it goes on.
    /// </summary>
    public sealed record Entry(Type Type, string Summary, Action<Component, Scene> Equip, Func<Camera, SceneObject>? Host = null)
    {
        public string Name => Type.Name;
    }

    static readonly Entry[] All =
    [
        Make<EdgeDetectionColorEffect>("outlines colour edges", (e, s) => e.curShader = Shader(s, "Effects/EdgeDetectColor")),
        Make<EdgeDetectionNormalEffect>("outlines surfaces from normals and depth", (e, s) => e.curShader = Shader(s, "Effects/EdgeDetectNormal")),
        Make<EdgeDetectionNormalDepthEffect>("outlines surfaces, a wider filter", (e, s) => e.edgeDetectShader = Shader(s, "Effects/EdgeDetectNormalDepth")),
        Make<FishEyeEffect>("a wide-angle bulge", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/FishEye");
            e.strengthX = e.strengthY = 0.6f;
        }),
        Make<MaskEffect>("a circular mask", (e, s) => e.curShader = Shader(s, "Effects/Mask")),
        Make<RadialBlurEffect>("a zoom blur towards the centre", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/RadialBlur");
            e.blurDegree = 0.03f;
            e.sampleCount = 8;
        }),
        Make<GuassianBlurEffect>("a separable Gaussian blur", (e, s) => e.curShader = Shader(s, "Effects/GaussianBlur")),
        Make<BlurOptimized>("a fast blur at half size", (e, s) => e.curShader = Shader(s, "Effects/BlurOptimized")),
        Make<BloomImageEffect>("bright parts glow", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/Bloom");
            e.colorThreshold = new Color(0.75f, 0.75f, 0.75f, 1f);
            e.bloomFactor = 1.2f;
            e.samplerScale = 2;
        }),
        Make<FieldDepthEffect>("depth of field", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/DepthOfField");
            e.focalDistance = 9f;
            e.nearBlurScale = 20f;
            e.farBlurScale = 30f;
        }),
        Make<RayEffect>("light shafts from the sun", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/LightRays");
            e.colorThreshold = new Color(0.7f, 0.7f, 0.7f, 1f);
            e.lightRadius = 0.8f;
            e.lightFactor = 0.8f;
            e.samplerScale = 2f;
            e.lightTransform = s.Find("Gallery/Sun Disc")?.Transform;
        }),
        Make<FogEffect>("scene fog by distance and height", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/GlobalFog");
            e.height = 0.4f;
            e.heightDensity = 0.5f;
        }),
        Make<FogWithDT>("ground fog from the depth texture", (e, s) =>
        {
            e.fogShader = Shader(s, "Effects/DepthFog");
            e.fogColor = new Color(0.86f, 0.88f, 0.92f);
            e.fogDensity = 0.9f;
            e.fogStart = -0.5f;
            e.fogEnd = 1.6f;
        }),
        Make<FogWithNoiseEffect>("drifting ground fog", (e, s) =>
        {
            e.fogShader = Shader(s, "Effects/NoiseFog");
            e.noiseTexture = s.Graphics.LoadTexture("Texture/Effects/FogNoise");
            e.fogColor = new Color(0.86f, 0.88f, 0.92f);
            e.fogDensity = 0.9f;
            e.fogStart = -0.5f;
            e.fogEnd = 1.8f;
            e.fogXSpeed = 0.03f;
            e.fogYSpeed = 0.01f;
        }),
        Make<TwirlImageEffect>("a twirl around the centre", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/Twirl");
            e.angle = 120f;
            e.radius = new Vector2(0.4f, 0.4f);
        }),
        Make<VortexImageEffect>("a vortex that keeps turning", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/Vortex");
            e.radius = new Vector2(0.4f, 0.4f);
        }),
        Make<ScreenWaterEffect>("water drops running down the screen", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/ScreenWater");
            e.WaterTexture = s.Graphics.LoadTexture("Texture/Effects/WaterDrops");
        }),
        Make<WaterWaveEffect>("a ring wave from the last press", (e, s) => e.curShader = Shader(s, "Effects/WaterWave")),
        Make<MotionBlurEffect>("trails of what moves", (e, s) => e.curShader = Shader(s, "Effects/MotionBlur")),
        Make<MotionBlurWithDepthTexture>("blur along the camera's motion", (e, s) =>
        {
            e.motionBlurShader = Shader(s, "Effects/MotionBlurDepth");
            e.blurSize = 6f;
        }),
        .. SurfaceAndBufferEntries(),
    ];

    public static IReadOnlyList<Entry> Entries => All;

    public static IEnumerable<string> Names => All.Select(e => e.Name);

    /// <summary>The entry named <paramref name="name"/> (letter case aside), or none.</summary>
    public static Entry? Find(string name) => Array.Find(All, e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Adds the effect to <paramref name="camera"/>'s object (or to the object its entry names for it, made when
    /// the scene has none), equipped, enabled or not.
    /// </summary>
    public static Component AddTo(Camera camera, Entry entry, bool enabled = true)
    {
        var host = entry.Host?.Invoke(camera) ?? camera.Object;
        var effect = host.AddComponent(entry.Type);
        effect.IsEnabled = false;
        entry.Equip(effect, camera.Scene);
        effect.IsEnabled = enabled;
        return effect;
    }

    /// <summary>The effect's own settings as "name value" pairs (shaders, materials and textures left out).</summary>
    public static string Describe(Component effect)
    {
        var parts = new List<string>();
        foreach (var field in Settings(effect.GetType()))
            parts.Add($"{field.Name} {Format(field.GetValue(effect))}");
        return string.Join(", ", parts);
    }

    /// <summary>The public fields a scene sets on an effect: numbers, flags, vectors, colours and choices.</summary>
    public static IEnumerable<FieldInfo> Settings(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => IsSetting(f.FieldType));

    static bool IsSetting(Type t) =>
        t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(Vector2) || t == typeof(Vector4) || t == typeof(Color) || t.IsEnum;

    public static string Format(object? value) => value switch
    {
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        Vector2 v => $"({Format(v.X)}, {Format(v.Y)})",
        Vector4 v => $"({Format(v.X)}, {Format(v.Y)}, {Format(v.Z)}, {Format(v.W)})",
        Color c => $"({Format(c.R)}, {Format(c.G)}, {Format(c.B)}, {Format(c.A)})",
        bool b => b ? "on" : "off",
        null => "none",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    static Entry Make<T>(string summary, Action<T, Scene> equip, Func<Camera, SceneObject>? host = null) where T : Component =>
        new(typeof(T), summary, (c, s) => equip((T)c, s), host);

    static Shader? Shader(Scene scene, string name) => scene.Graphics.FindShader(name);
}
