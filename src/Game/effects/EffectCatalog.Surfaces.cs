/*
 * Builds the catalog entries that the static list of effects appends after its own. Building them
 * only stores delegates; nothing is loaded and no prop is made until an effect is added to a
 * camera. Then the host function, if there is one, picks or makes the object to sit on, the
 * component is added and switched off, and the equip function fills in shaders, textures and props
 * before it is switched on.
 */
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Effects;

public static partial class EffectCatalog
{
    /// <summary>
    /// Frames are numbered from zero, so 8 means Ripple0 to Ripple7.
    /// </summary>
    const int RippleFrames = 8;

    /// <summary>The weather surfaces, the command-buffer effects and the screen-space shadow and reflection.</summary>
    static Entry[] SurfaceAndBufferEntries() =>
    [
        Make<RainEffect>("rain on the surfaces: rings, waves and the sky in the wet", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/Rain");
            e.rippleTextures = RippleTextures(s);
            e.waveTexture = s.Graphics.HasGl ? s.Graphics.LoadTexture("Texture/Effects/Waves") : null;
            e.reflectionTexture = s.Graphics.HasGl ? s.Graphics.LoadCubemap("Texture/Effects/SkyCube") : null;
            e.maxDistance = 45f;
        }),
        Make<SnowEffect>("snow on what faces up", (e, s) =>
        {
            e.curShader = Shader(s, "Effects/Snow");
            e.SnowTexture = s.Graphics.HasGl ? s.Graphics.LoadTexture("Texture/Effects/Snow") : null;
            e.SnowTextureScale = 0.35f;
            e.BottomThreshold = 0.55f;
            e.TopThreshold = 0.85f;
        }, camera =>
        {
            // The host function is used here for its side effect: it builds the ledge, which
            // happens only in the gallery, and the snow still goes on the camera's own object.
            EffectProps.Ledge(camera);
            return camera.Object;
        }),
        Make<OutlinePostEffectCmdBuffer>("a glowing outline around one object", (e, s) =>
        {
            e.outlineShader = Shader(s, "Effects/OutlineSolid");
            e.outlintEffectShader = Shader(s, "Effects/Outline");
            e.outLineColor = Color.FromBytes(0xFF, 0xD4, 0x4A);
            e.targetObject = EffectProps.Target(s);
        }),
        Make<CommandBufferTest>("an object filmed into a texture on a screen", (e, s) => e.targetObject = EffectProps.Target(s), EffectProps.Monitor),
        Make<RenderAfterPostEffect>("an object drawn over the post-processed image (turn on another effect)", (e, s) => { }, EffectProps.Beacon),
        Make<CommandBufferBlur>("blurred screen copies behind a frosted glass pane", (e, s) =>
        {
            // The pane is made while equipping, not by a host function, because it needs the
            // component itself to know when to show.
            if (e.GetComponent<Camera>() is { } camera) EffectProps.GlassPane(camera, e);
        }),
        Make<ScreenSpaceShadow>("contact shadows where things touch", (e, s) =>
        {
            e.sssShader = Shader(s, "Effects/ScreenSpaceShadow");
            // Long enough to reach from the ground to the bottom of the props.
            e.mat.SetFloat("_ContactLength", 1.6f);
        }, EffectProps.Sun),
        Make<ScreenSpaceReflection>("reflections traced on the floor", (e, s) =>
        {
            if (Shader(s, "Effects/ScreenSpaceReflection") is { } reflection) e.mat = new Material(reflection) { Name = "Screen-space reflection" };
            e.backfaceShader = Shader(s, "Effects/BackfaceDepth");
        }),
    ];

    /// <summary>
    /// Empty without GL; a frame that fails to load is skipped, so later ones move up and the array
    /// can be shorter than RippleFrames.
    /// </summary>
    static Texture[] RippleTextures(Scene scene)
    {
        if (!scene.Graphics.HasGl) return [];
        var frames = new List<Texture>(RippleFrames);
        for (int i = 0; i < RippleFrames; i++)
            if (scene.Graphics.LoadTexture($"Texture/Effects/Ripple{i}") is { } frame) frames.Add(frame);
        return frames.ToArray();
    }
}
