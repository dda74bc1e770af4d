using Leverage.Engine.Hosting;
using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Tests.Rendering;

namespace Leverage.Game.Tests.Effects;

/// <summary>
/// A camera object in a scene that renders, for running screen effects on pictures made by the test: a pattern
/// drawn by a fragment shader of the test goes in as the source, and the destination is read back.
/// </summary>
public sealed class EffectRig : IDisposable
{
    readonly List<RenderTexture> _textures = new();

    public EffectRig(GlFixture gl)
    {
        Scene = gl.NewScene();
        Scene.RenderingEnabled = true;
        Pointer = new PointerDriver();
        Host = new GameHost(Scene, Pointer);
        CameraObject = new SceneObject("Effect Camera", Scene);
        Camera = CameraObject.AddComponent<Camera>();
    }

    public PointerDriver Pointer { get; }

    /// <summary>Steps whole frames of 1/60 s: the clock, input and components' frame calls.</summary>
    public GameHost Host { get; }

    /// <summary>Runs <paramref name="frames"/> frames without drawing (the tests feed the effects their pictures themselves).</summary>
    public void Step(int frames = 1)
    {
        Scene.RenderingEnabled = false;
        Host.Run(frames);
        Scene.RenderingEnabled = true;
    }

    public Scene Scene { get; }

    public SceneObject CameraObject { get; }

    public Camera Camera { get; }

    public T Add<T>() where T : Component, new() => CameraObject.AddComponent<T>();

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> picture whose colour is <paramref name="colourOfUv"/> (GLSL, of <c>uv</c>).</summary>
    public RenderTexture Picture(int width, int height, string colourOfUv, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var shader = Scene.Graphics.ShaderFromSource("Test/Picture", (null, $$"""
            in vec2 fragTexCoord;
            out vec4 finalColor;
            void main() { vec2 uv = fragTexCoord; finalColor = {{colourOfUv}}; }
            """));
        var material = new Material(shader);
        var rt = Keep(new RenderTexture(width, height, 0, format));
        Scene.Graphics.Blit(null, rt, material);
        material.Destroy();
        return rt;
    }

    /// <summary>Runs the effect's image step once from <paramref name="source"/> into a new texture of the same size.</summary>
    public RenderTexture Run(Component effect, RenderTexture source)
    {
        var destination = Keep(new RenderTexture(source.Width, source.Height, 0, source.Format));
        ImageEffects.Run(effect, source, destination);
        return destination;
    }

    RenderTexture Keep(RenderTexture rt)
    {
        _textures.Add(rt);
        return rt;
    }

    /// <summary>Every pixel of <paramref name="rt"/>, read back once: (x, y) from the lower left.</summary>
    public static Func<int, int, Color> Pixels(RenderTexture rt)
    {
        var data = rt.ReadPixels();
        int w = rt.Width;
        return (x, y) =>
        {
            int i = (y * w + x) * 4;
            return new Color(data[i], data[i + 1], data[i + 2], data[i + 3]);
        };
    }

    /// <summary>Largest per-channel difference between two colours (alpha ignored).</summary>
    public static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    /// <summary>Starts recording what the effects set and blit in this scene's render context (until the rig is disposed).</summary>
    public RenderTrace Trace()
    {
        var trace = new RenderTrace();
        Scene.Graphics.Trace = trace;
        return trace;
    }

    public void Dispose()
    {
        Scene.Graphics.Trace = null;
        foreach (var rt in _textures) rt.Release();
        Scene.Dispose();
    }
}
