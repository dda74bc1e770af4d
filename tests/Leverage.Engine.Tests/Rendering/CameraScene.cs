using System.Numerics;
using Leverage.Engine.Input;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>
/// What the camera tests start from: a drawing scene of the given size whose main camera stands ten units back,
/// looking along +z at a black background, and draws into an off-screen target the tests read back.
/// </summary>
public abstract class CameraScene : IDisposable
{
    protected readonly Scene _scene;
    protected readonly Camera _cam;
    protected readonly RenderTexture _target;

    protected CameraScene(GlFixture gl, int width, int height)
    {
        _scene = gl.NewScene();
        _scene.RenderingEnabled = true;
        _scene.Screen.Resize(width, height);
        var camObj = new SceneObject("Main Camera", _scene) { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        _cam = camObj.AddComponent<Camera>();
        _cam.BackgroundColor = Color.Black;
        _target = new RenderTexture(width, height, 24);
        _target.Create(G);
        _cam.Target = _target;
    }

    public void Dispose()
    {
        _scene.Dispose();
        _target.Release();
        GC.SuppressFinalize(this);
    }

    protected RenderContext G => _scene.Graphics;

    protected void Frame() => _scene.RunFrame(1.0 / 60.0, InputSample.Idle(Vector2.Zero));

    /// <summary>A material of the unlit colour shader.</summary>
    protected Material Unlit(Color c)
    {
        var m = new Material(G.FindShader("Unlit/Color"));
        m.SetColor("_Color", c);
        return m;
    }

    /// <summary>A material of the standard lit shader in the given colour.</summary>
    protected Material Lit(Color c)
    {
        var m = new Material(G.FindShader("Standard"));
        m.SetColor("_Color", c);
        return m;
    }

    /// <summary>
    /// The main camera six units up and eight back, looking down at the origin; a sun shining along
    /// <paramref name="sunDirection"/> with the given shadows; and a ground plane of the standard shader.
    /// </summary>
    protected (Light Sun, SceneObject Ground) LookDownOnGround(Vector3 sunDirection, LightShadows shadows)
    {
        _cam.Transform.Position = new Vector3(0, 6, -8);
        _cam.Transform.Rotation = Rotations.LookRotation(new Vector3(0, -6, 8), Vector3.UnitY);
        var sun = new SceneObject("Sun", _scene).AddComponent<Light>();
        sun.Transform.Rotation = Rotations.LookRotation(sunDirection, Vector3.UnitZ);
        sun.Shadows = shadows;
        var ground = Primitive.Create(PrimitiveType.Plane, _scene, "Ground", new Material(G.FindShader("Standard")));
        return (sun, ground);
    }

    protected SceneObject Cube(Vector3 at, Material m, float size = 1f)
    {
        var o = Primitive.Create(PrimitiveType.Cube, _scene, "Cube", m);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(size);
        return o;
    }
}
