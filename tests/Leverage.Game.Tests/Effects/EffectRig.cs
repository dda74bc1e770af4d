using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Game.Tests.Effects;

/// <summary>
/// A camera object in a scene that renders, for running screen effects on pictures made by the test: a pattern
/// drawn by a fragment shader of the test goes in as the source, and the destination is read back.
/// </summary>
public sealed class EffectRig : IDisposable
{
    readonly List<RenderTexture> _textures = new();

    public EffectRig()
    {
        Scene = new Scene();
        Scene.RenderingEnabled = true;
        CameraObject = new SceneObject("Effect Camera", Scene);
        Camera = CameraObject.AddComponent<Camera>();
    }

    public Scene Scene { get; }

    public SceneObject CameraObject { get; }

    public Camera Camera { get; }

    public T Add<T>() where T : Component, new() => CameraObject.AddComponent<T>();

    public static Shader Shader(string name) => Engine.Rendering.Shader.Find(name) ?? throw new InvalidOperationException($"no shader {name}");

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> picture whose colour is <paramref name="colourOfUv"/> (GLSL, of <c>uv</c>).</summary>
    public RenderTexture Picture(int width, int height, string colourOfUv, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var shader = Engine.Rendering.Shader.FromSource("Test/Picture", (null, $$"""
            in vec2 fragTexCoord;
            out vec4 finalColor;
            void main() { vec2 uv = fragTexCoord; finalColor = {{colourOfUv}}; }
            """));
        var material = new Material(shader);
        var rt = Keep(new RenderTexture(width, height, 0, format));
        Graphics.Blit(null, rt, material);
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

    /// <summary>Largest per-channel difference between two colours (alpha ignored).</summary>
    public static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    public void Dispose()
    {
        foreach (var rt in _textures) rt.Release();
        Scene.Dispose();
    }
}
