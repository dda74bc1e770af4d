/*
 * Draws the dissolve shader at several values of _Dissolve and judges it by counting pixels around
 * the middle of the captured frame. Draw builds a lit square and sorts its pixels into surface,
 * band and background; View and Count do the like for particles, measuring total light instead. In
 * both, RemoteController swaps the shader first, and the value is then set on the material the
 * renderer holds afterwards.
 */
using System.Numerics;
using Leverage.Engine.Hosting;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Particles;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;
using Leverage.Game.Character;

namespace Leverage.Game.Tests.Rendering;

/// <summary>The dissolve shader drawn on a square facing the camera and on particles, in front of a black background, read back by its pixels.</summary>
[Collection(GlCollection.Name)]
public sealed class DissolveShaderTests(GlFixture gl) : IDisposable
{
    readonly Scene _scene = gl.NewScene();

    public void Dispose() => _scene.Dispose();

    /// <summary>How many pixels of the square's middle are surface, glowing band, or background.</summary>
    (int Surface, int Band, int Background) Draw(float dissolve)
    {
        var camera = new SceneObject("Main Camera", _scene).AddComponent<Camera>();
        camera.IsMain = true;
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = 30f;
        camera.Transform.Position = new Vector3(0f, 0f, -4f);
        new SceneObject("Sun", _scene).AddComponent<Light>().Transform.Rotation = Rotations.FromEuler(30f, 20f, 0f);
        var material = new Material(_scene.Graphics.FindShader("Standard")) { Color = new Color(0.2f, 0.4f, 0.9f) };
        // A single surface: through its holes the background shows (a closed shape would show its inside).
        var square = Primitive.Create(PrimitiveType.Plane, _scene, "Square", material);
        // The plane is turned to face the camera, which sits at z = -4.
        square.Transform.Rotation = Rotations.FromEuler(-90f, 0f, 0f);
        square.Transform.LocalScale = new Vector3(0.2f, 1f, 0.2f);
        square.AddComponent<RemoteController>().ChangeShader(RemoteController.ShaderType.Dissolve);
        // Read only after ChangeShader, so the value below goes to the material that is actually
        // drawn.
        var own = square.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Checked before drawing, so an unusable shader fails with its own error text and not with
        // puzzling pixel counts.
        Assert.True(own.Shader!.IsSupported, own.Shader.Error);
        own.SetFloat("_Dissolve", dissolve);
        var pixels = new GameHost(_scene, new HostOptions { Window = gl.Window, FixedDelta = 1.0 / 60.0 }).RunFrameAndCapture();
        int surface = 0, band = 0, background = 0;
        // The middle, well inside the square's outline.
        int cx = pixels.Width / 2, cy = pixels.Height / 2, r = pixels.Width / 12;
        for (int y = cy - r; y < cy + r; y++)
        {
            for (int x = cx - r; x < cx + r; x++)
            {
                var c = pixels.GetPixel(x, y);
                // The order matters: near-black is taken out first, then pixels clearly redder
                // than blue, and whatever remains is surface. The material's blue (0.9) far
                // exceeds its red (0.2), so plain surface does not pass the band test.
                if (c.R + c.G + c.B < 0.05f) background++;
                else if (c.R > c.B + 0.2f) band++; // the warm edge colour against a blue surface
                else surface++;
            }
        }
        return (surface, band, background);
    }

    [Fact]
    public void At_zero_the_surface_is_whole_half_way_it_has_holes_with_glowing_edges_and_at_one_it_is_gone()
    {
        var whole = Draw(0f);
        Assert.Equal(0, whole.Background);
        Assert.Equal(0, whole.Band);

        // Draw adds a camera, a light and a square on each call, so the scene is cleared between
        // calls.
        _scene.ClearForNewScene();
        var half = Draw(0.5f);
        // At a width of 540 the half side is 45, so 90 × 90 = 8100 pixels are sorted. Holes and
        // surface must each take 810 to 7290 of them, and the band more than 162.
        int all = half.Surface + half.Band + half.Background;
        Assert.InRange(half.Background, all / 10, all * 9 / 10);
        Assert.InRange(half.Surface, all / 10, all * 9 / 10);
        Assert.True(half.Band > all / 50, $"{half}");

        _scene.ClearForNewScene();
        var gone = Draw(1f);
        Assert.Equal(all, gone.Background);
    }

    /// <summary>
    /// The same camera as in Draw, but without a light or a square.
    /// </summary>
    void View()
    {
        var camera = new SceneObject("Main Camera", _scene).AddComponent<Camera>();
        camera.IsMain = true;
        camera.BackgroundColor = Color.Black;
        camera.FieldOfView = 30f;
        camera.Transform.Position = new Vector3(0f, 0f, -4f);
    }

    /// <summary>The summed brightness of the middle (the background is black), and how many pixels are in the band's warm colour.</summary>
    static (float Light, int Band) Count(ScreenPixels pixels)
    {
        float light = 0f;
        int band = 0;
        // At a width of 540 this is a half side of 67 pixels, wider than in Draw.
        int cx = pixels.Width / 2, cy = pixels.Height / 2, r = pixels.Width / 8;
        for (int y = cy - r; y < cy + r; y++)
        {
            for (int x = cx - r; x < cx + r; x++)
            {
                var c = pixels.GetPixel(x, y);
                light += c.R + c.G + c.B;
                if (c.R > c.B + 0.2f) band++;
            }
        }
        return (light, band);
    }

    [Fact]
    public void Particles_dissolve_too_and_keep_their_own_colour_and_softness_until_then()
    {
        View();
        var effect = new SceneObject("Effect", _scene);
        var system = effect.AddComponent<ParticleSystem>();
        // The fixed seed, zero speed, zero gravity and long lifetime keep the particles alike from
        // frame to frame, so the captures below differ by the shader alone.
        system.RandomSeed = 5;
        system.Main.PlayOnStart = false;
        system.Main.StartSpeed = 0f;
        system.Main.StartSize = 0.6f;
        system.Main.StartLifetime = 100f;
        system.Main.GravityScale = 0f;
        system.Main.StartColor = new Color(0.3f, 0.5f, 1f);
        system.Shape.Radius = 0.4f;
        var renderer = effect.AddComponent<ParticleSystemRenderer>();
        // PlayOnStart is off, so the particles are emitted by hand.
        system.Emit(6);
        var host = new GameHost(_scene, new HostOptions { Window = gl.Window, FixedDelta = 1.0 / 60.0 });
        // The reference, taken with the renderer's first shader; it must be bright enough for the
        // ten percent comparison below to mean something.
        var plain = Count(host.RunFrameAndCapture());
        Assert.True(plain.Light > 500f, $"{plain}");

        effect.AddComponent<RemoteController>().ChangeShader(RemoteController.ShaderType.Dissolve);
        var material = renderer.SharedMaterial!;
        Assert.Equal("Dissolve", material.Shader!.Name);
        material.SetFloat("_Dissolve", 0f);
        var whole = Count(host.RunFrameAndCapture());
        Assert.InRange(whole.Light, plain.Light * 0.9f, plain.Light * 1.1f); // the soft dots in their colour, not squares
        Assert.Equal(0, whole.Band);
        material.SetFloat("_Dissolve", 0.5f);
        var half = Count(host.RunFrameAndCapture());
        // The lower bound shows that something is still drawn, the upper that at least a tenth of
        // the light is gone.
        Assert.InRange(half.Light, 1f, whole.Light * 0.9f);
        Assert.True(half.Band > 0, $"{half}");
        material.SetFloat("_Dissolve", 1f);
        Assert.Equal(0f, Count(host.RunFrameAndCapture()).Light);
    }
}
