/*
 * Checks that particles are drawn through their renderer's material, by drawing one frame and
 * reading the pixel at the centre of a single still particle. MaterialFor builds the materials,
 * each giving a colour that the particle alone would not have. One test places a
 * ScreenParticleRenderer in screen pixels; the theory sends the three kinds of material through
 * ParticleSystemRenderer and a main camera. Each test makes its own material and destroys it at
 * the end.
 */
using System.Numerics;
using Leverage.Engine.Particles;
using Leverage.Engine.Rendering;
using EColor = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Tests.Particles;

/// <summary>What a billboard renderer's material changes about how its particles draw.</summary>
[Collection("GL")]
public sealed class ParticleMaterialTests(GlFixture gl)
{
    readonly GlFixture _gl = gl;

    /// <summary>
    /// A name other than the two listed falls to the default branch, which is how the theory's
    /// "tint only" gets a material without a shader. The caller owns the material and destroys it.
    /// </summary>
    Material MaterialFor(string kind)
    {
        switch (kind)
        {
            case "own shader":
                {
                    // Blue wherever the sprite covers, whatever the particles' colour.
                    var shader = _gl.Graphics.ShaderFromSource("Test/ParticleBlue", "queue = Transparent\npass0.blend = alpha\npass0.cull = off\npass0.zwrite = off", (null, """
                        in vec2 fragTexCoord;
                        uniform sampler2D _MainTex;
                        out vec4 finalColor;
                        void main() { finalColor = vec4(0.0, 0.0, 1.0, texture(_MainTex, fragTexCoord).a); }
                        """));
                    return new Material(shader);
                }
            case "tinted shader":
                {
                    var m = new Material(_gl.Graphics.FindShader("Particles/AlphaBlended"));
                    // The theory's particles are white, so green on the screen can come from
                    // nothing but this tint.
                    m.SetColor("_TintColor", new EColor(0, 1, 0));
                    return m;
                }
            default:
                {
                    // No shader: the material only tints.
                    var m = new Material((Shader?)null);
                    // Without a shader the tint is taken from _Color, whereas the particle shader
                    // above is given _TintColor.
                    m.SetColor("_Color", new EColor(1, 0, 0));
                    return m;
                }
        }
    }

    [Fact]
    public void Sprites_on_the_screen_draw_with_their_material()
    {
        using var t = new TestScene(graphics: _gl.Graphics);
        t.Scene.RenderingEnabled = true;
        t.Scene.Screen.Resize(GlFixture.Width, GlFixture.Height);
        var obj = t.Make("Confetti");
        // For this renderer the position is in screen pixels: 80,60 is the centre of the 20 pixel
        // square and also the pixel read below.
        obj.Transform.Position = new Vector3(80, 60, 0);
        var ps = new ParticleSystem();
        // Switched off before the component is added, as an active object would start the system
        // on adding, before its material is set.
        ps.Main.PlayOnStart = false;
        ps.Main.Loop = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 20f;
        ps.Main.StartLifetime = 5f;
        ps.Main.StartColor = new EColor(1, 0, 0);
        ps.Shape.Enabled = false;
        ps.Emission.SetBursts(new ParticleBurst(0f, 1));
        obj.AddComponent(ps);
        var renderer = obj.AddComponent<ScreenParticleRenderer>();
        renderer.Sprite = ParticleSprite.Square;
        var material = MaterialFor("own shader");
        renderer.Material = material;
        // No frame is stepped separately: DrawnFrame runs the one in which the particle is born
        // and returns its pixels.
        ps.Play();
        var c = t.DrawnFrame(_gl.Window).At(80, 60);
        Assert.True(c[2] > 200 && c[0] < 50, $"the sprite is {c[0]},{c[1]},{c[2]}: blue from its material, not its own red");
        material.Destroy();
    }

    [Theory]
    [InlineData("own shader", 0, 0, 255)]
    [InlineData("tinted shader", 0, 255, 0)]
    [InlineData("tint only", 255, 0, 0)]
    public void The_material_draws_the_particles(string kind, int r, int g, int b)
    {
        using var t = new TestScene(graphics: _gl.Graphics);
        t.Scene.RenderingEnabled = true;
        t.Scene.Screen.Resize(GlFixture.Width, GlFixture.Height);
        var eye = t.Make("Main Camera");
        // The camera stands ten units in front of the system at the origin, so the particle covers
        // the middle of the screen, around pixel 160,120.
        eye.Transform.Position = new Vector3(0, 0, -10);
        var cam = eye.AddComponent<Camera>();
        cam.IsMain = true;
        cam.ClearMode = CameraClearFlags.SolidColor;
        cam.BackgroundColor = EColor.Black;
        var obj = t.Make("Spot");
        var ps = new ParticleSystem();
        ps.Main.PlayOnStart = false;
        ps.Main.Loop = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 1.5f;
        ps.Main.StartLifetime = 5f;
        ps.Main.StartColor = EColor.White;
        ps.Shape.Enabled = false;
        ps.Emission.SetBursts(new ParticleBurst(0f, 1));
        obj.AddComponent(ps);
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        renderer.Sprite = ParticleSprite.Square;
        var material = MaterialFor(kind);
        renderer.SharedMaterial = material;
        ps.Play();
        var px = t.DrawnFrame(_gl.Window);
        var at = cam.WorldToScreenPoint(Vector3.Zero);
        var c = px.At((int)at.X, (int)at.Y);
        // Each channel may be off by less than 20 of 255, which still tells the three expected
        // colours clearly apart.
        Assert.True(Math.Abs(c[0] - r) < 20 && Math.Abs(c[1] - g) < 20 && Math.Abs(c[2] - b) < 20, $"{kind}: the spot is {c[0]},{c[1]},{c[2]}");
        Assert.True(renderer.IsVisible);
        material.Destroy();
    }
}
