/*
 * Builds small scenes, draws them with a camera and checks what arrives in the target. Most tests
 * place objects with the inherited helpers, call Frame, then read _target; materials, commands and
 * camera settings must be in place before Frame to show in that picture. The depth tests point the
 * camera at a float target and show its depth textures through a shader run by DepthProbe. The
 * command buffer tests hook work into camera events, while Recorder logs the order of the image
 * hooks instead of reading pixels.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>Pixel checks of what the renderer draws, read back from render textures.</summary>
[Collection("GL")]
public sealed class RenderingTests : CameraScene
{
    /// <summary>
    /// These sizes also serve as the row stride and the picture centre in the index arithmetic
    /// below, so they must match the target's size.
    /// </summary>
    const int W = 192, H = 144;

    public RenderingTests(GlFixture gl) : base(gl, W, H) { }

    /// <summary>Mean x of the pixels whose red channel is lit, or −1 when none is.</summary>
    static float MeanRedX(float[] px, int w, int h)
    {
        // Pixels are four floats each, row after row, so the red of (x, y) sits at (y * w + x) *
        // 4.
        float sum = 0;
        int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (px[(y * w + x) * 4] > 0.5f)
                {
                    sum += x;
                    n++;
                }
        return n == 0 ? -1 : sum / n;
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(-3f, false)]
    public void ObjectsAtWorldPlusXAppearRightOfCentre(float x, bool right)
    {
        // Unlit red needs no light in the scene to pass the 0.5 threshold of MeanRedX.
        Cube(new Vector3(x, 0, 0), Unlit(new Color(1, 0, 0)));
        Frame();
        float mean = MeanRedX(_target.ReadPixels(), W, H);
        // Without this check an undrawn cube would give −1, which counts as left of centre and
        // would pass the −3 case.
        Assert.True(mean >= 0, "the cube was not drawn");
        Assert.Equal(right, mean > W / 2f);
    }

    [Fact]
    public void WorldUpAppearsInTheUpperRowsOfTheImage()
    {
        Cube(new Vector3(0, 2.5f, 0), Unlit(new Color(1, 0, 0)));
        Frame();
        var px = _target.ReadPixels();
        // Rows are read bottom-up: lit rows must sit in the upper half.
        int top = 0, bottom = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (px[(y * W + x) * 4] > 0.5f)
                {
                    if (y >= H / 2) top++;
                    else bottom++;
                }
        Assert.True(top > 0 && bottom == 0, $"top {top}, bottom {bottom}");
    }

    [Fact]
    public void LitCubeIsShadedBrighterOnTheSideFacingTheSun()
    {
        var sun = new SceneObject("Sun", _scene).AddComponent<Light>();
        sun.Transform.Rotation = Rotations.LookRotation(new Vector3(-1, 0, 0.2f), Vector3.UnitY); // light travels to −x
        var cube = Cube(Vector3.Zero, new Material(G.FindShader("Standard")));
        // An eighth of a turn points a vertical edge at the camera, so one face shows on each side
        // of the centre column. The right face then looks mostly towards the light and the left
        // one away from it.
        cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        cube.Transform.LocalScale = new Vector3(4f);
        Frame();
        // Ten pixels either side of the edge, one sample lands on each face.
        var left = _target.GetPixel(W / 2 - 10, H / 2);
        var right = _target.GetPixel(W / 2 + 10, H / 2);
        // The light comes from +x, so the face on the right of the picture is the lit one.
        Assert.True(right.R > left.R + 0.1f, $"left {left}, right {right}");
    }

    /// <summary>
    /// Draws the camera's image through a test material, which lets a shader sample the camera's
    /// depth textures and leave its result in the camera's target.
    /// </summary>
    sealed class DepthProbe : Component
    {
        public Material? material;

        protected override void ProcessImage(RenderTexture source, RenderTexture destination) => Scene.Graphics.Blit(source, destination, material);
    }

    [Theory]
    [InlineData(9f)]
    [InlineData(25f)]
    public void DepthTextureGivesTheLinearDepthToShaders(float distance)
    {
        var shader = G.ShaderFromSource("Test/LinearDepth", (null, """
            #include "Include/Common.glsl"
            in vec2 fragTexCoord;
            uniform sampler2D _CameraDepthTexture;
            out vec4 finalColor;
            void main() { finalColor = vec4(LinearEyeDepth(texture(_CameraDepthTexture, fragTexCoord).r), 0.0, 0.0, 1.0); }
            """));
        Assert.True(shader.IsSupported, shader.Error);
        // A float format keeps depths such as 9 and 25, which a format limited to 0..1 would
        // clamp.
        var depthOut = new RenderTexture(W, H, 24, RenderTextureFormat.RFloat);
        depthOut.Create(G);
        try
        {
            _cam.Target = depthOut;
            _cam.DepthRequest = DepthTextureMode.Depth;
            _cam.Object.AddComponent<DepthProbe>().material = new Material(shader);
            var wall = Primitive.Create(PrimitiveType.Quad, _scene, "Wall", Unlit(Color.White));
            // The camera stands at z = −10 looking along +z, so a wall at distance − 10 is
            // distance units away: for 9 it stands at z = −1.
            wall.Transform.Position = new Vector3(0, 0, distance - 10f);
            wall.Transform.LocalScale = new Vector3(50, 50, 1);
            Frame();
            // Red of the centre pixel, where the shader wrote the linear depth.
            float d = depthOut.ReadPixels()[(H / 2 * W + W / 2) * 4];
            Assert.Equal(distance, d, 1);
        }
        finally
        {
            depthOut.Release();
        }
    }

    [Fact]
    public void DepthNormalsTextureHoldsViewSpaceNormalsAndDepth()
    {
        var shader = G.ShaderFromSource("Test/ShowDepthNormals", (null, """
            in vec2 fragTexCoord;
            uniform sampler2D _CameraDepthNormalsTexture;
            out vec4 finalColor;
            void main() { finalColor = texture(_CameraDepthNormalsTexture, fragTexCoord); }
            """));
        // Float channels keep the negative normal component that the check below expects.
        var output = new RenderTexture(W, H, 24, RenderTextureFormat.ARGBFloat);
        output.Create(G);
        try
        {
            _cam.Target = output;
            // The stored depth is a fraction of the far plane, so this value sets the expected
            // result.
            _cam.FarPlane = 100f;
            _cam.DepthRequest = DepthTextureMode.DepthNormals;
            _cam.Object.AddComponent<DepthProbe>().material = new Material(shader);
            var wall = Primitive.Create(PrimitiveType.Quad, _scene, "Wall", Unlit(Color.White));
            wall.Transform.Position = new Vector3(0, 0, 10f);
            wall.Transform.LocalScale = new Vector3(80, 80, 1);
            Frame();
            var px = output.ReadPixels();
            int i = (H / 2 * W + W / 2) * 4;
            // The quad faces the camera: its view-space normal points back at it (−z).
            Assert.Equal(-1f, px[i + 2], 2);
            // The wall at z = 10 is 20 units from the camera, and 20 / 100 gives 0.2.
            Assert.Equal(0.2f, px[i + 3], 2);
        }
        finally
        {
            output.Release();
        }
    }

    [Fact]
    public void ShadowOfASlabDarkensTheGroundUnderIt()
    {
        LookDownOnGround(new Vector3(0, -1, 0), LightShadows.Soft);
        var slab = Cube(new Vector3(0, 1.5f, 0), new Material(G.FindShader("Standard")));
        slab.Transform.LocalScale = new Vector3(3, 0.2f, 3);
        // A ground point under the slab that the camera sees past its front edge.
        var p = _cam.WorldToScreenPoint(new Vector3(0, 0, -1.2f));
        Frame();
        var shadowed = _target.GetPixel((int)p.X, (int)p.Y);
        PixelDump.Save(_target, "shadow-on");
        // The slab stays in view and only stops casting, so the shadow alone can change the
        // sampled pixel between the two frames.
        slab.GetComponent<MeshRenderer>()!.CastsShadows = false;
        Frame();
        var lit = _target.GetPixel((int)p.X, (int)p.Y);
        PixelDump.Save(_target, "shadow-off");
        Assert.True(lit.R > shadowed.R + 0.15f, $"lit {lit}, shadowed {shadowed}");
    }

    [Fact]
    public void CommandBufferAtACameraEventRunsUntilRemoved()
    {
        Cube(Vector3.Zero, Unlit(new Color(1, 0, 0)));
        var buffer = new CommandBuffer { Name = "tint" };
        // Clears colour but not depth, painting over the red cube after the opaque objects are
        // drawn.
        buffer.ClearRenderTarget(false, true, new Color(0, 0, 1));
        _cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, buffer);
        Frame();
        Assert.Equal(1f, _target.GetPixel(W / 2, H / 2).B, 2);
        Assert.Equal(0f, _target.GetPixel(W / 2, H / 2).R, 2);
        _cam.RemoveCommandBuffer(CameraEvent.AfterForwardOpaque, buffer);
        // With the buffer removed from the same event, the cube's red must come back.
        Frame();
        Assert.Equal(1f, _target.GetPixel(W / 2, H / 2).R, 2);
    }

    [Fact]
    public void CommandBufferTemporariesAndGlobalsReachTheShaders()
    {
        var show = G.ShaderFromSource("Test/ShowGlobal", (null, """
            in vec2 fragTexCoord;
            uniform sampler2D _Grabbed;
            uniform vec4 _Tint;
            out vec4 finalColor;
            void main() { finalColor = texture(_Grabbed, fragTexCoord) * _Tint; }
            """));
        Cube(Vector3.Zero, Unlit(new Color(1, 1, 1)));
        // One id names both the temporary texture inside the buffer and the global sampler the
        // shader reads.
        int grab = Shader.PropertyToID("_Grabbed");
        var buffer = new CommandBuffer();
        buffer.GetTemporaryRT(grab, -2, -2);
        buffer.Blit(BuiltinRenderTextureType.CurrentActive, grab);
        // The first argument is the shader property, the second the temporary bound to it.
        buffer.SetGlobalTexture(grab, grab);
        // The white cube times this tint gives pure green, so red 0 and green 1 show that both
        // texture and tint arrived.
        buffer.SetGlobalVector("_Tint", new Vector4(0, 1, 0, 1));
        buffer.Blit(grab, BuiltinRenderTextureType.CameraTarget, new Material(show), 0);
        _cam.AddCommandBuffer(CameraEvent.BeforeImageEffects, buffer);
        // Taken before the frame, because the buffer gets a temporary and has no command that
        // gives it back.
        int inUseBefore = G.Stats.TemporaryRenderTexturesInUse;
        Frame();
        var c = _target.GetPixel(W / 2, H / 2);
        Assert.Equal(0f, c.R, 2);
        Assert.Equal(1f, c.G, 2);
        // The temporary the buffer never released went back to the pool when the camera finished.
        Assert.Equal(inUseBefore, G.Stats.TemporaryRenderTexturesInUse);
    }

    /// <summary>
    /// Logs when each camera hook runs and whether its source and destination are the screen or a
    /// texture.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string label = "";

        protected override void BeforeCameraRender(Camera camera) => Calls.Add("before " + label);

        protected override void ProcessImage(RenderTexture source, RenderTexture destination)
        {
            Calls.Add($"{label} {(source.IsScreen ? "screen" : "tex")}→{(destination == Scene.Graphics.Screen ? "screen" : destination.IsScreen ? "screen" : "tex")}");
            // The image must be passed on, or the next effect and the screen would not receive it.
            Scene.Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void EffectsRunInComponentOrderAndTheLastWritesTheScreen()
    {
        // Without a target texture the camera draws to the screen, so the last effect's
        // destination can be told from an intermediate one.
        _cam.Target = null;
        var a = _cam.Object.AddComponent<Recorder>();
        a.label = "a";
        var b = _cam.Object.AddComponent<Recorder>();
        b.label = "b";
        Frame();
        // Another effect follows, so a writes to a texture that b then reads.
        Assert.Equal(["before a", "a tex→tex"], a.Calls);
        Assert.Equal(["before b", "b tex→screen"], b.Calls);
        // With b disabled, a becomes the last effect and must get the screen as its destination.
        b.IsEnabled = false;
        // Drops the first frame's entries so the final check sees the second frame only.
        a.Calls.Clear();
        Frame();
        Assert.Equal(["before a", "a tex→screen"], a.Calls);
    }
}
