using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>Blits through material passes, broken shaders and the temporary pool.</summary>
[Collection("GL")]
public sealed class BlitAndShaderTests
{
    const int S = 8;

    readonly RenderContext _g;

    public BlitAndShaderTests(GlFixture gl) => _g = gl.Graphics;

    /// <summary>Pass 0 writes the source's red doubled; pass 1 adds green (additively blended over what is there).</summary>
    Shader TwoPass()
    {
        var s = _g.ShaderFromSource("Test/TwoPass", "pass1.blend = additive",
            (null, """
                in vec2 fragTexCoord;
                uniform sampler2D _MainTex;
                out vec4 finalColor;
                void main() { finalColor = vec4(texture(_MainTex, fragTexCoord).r * 2.0, 0.0, 0.0, 1.0); }
                """),
            (null, """
                uniform float _Amount;
                out vec4 finalColor;
                void main() { finalColor = vec4(0.0, _Amount, 0.0, 1.0); }
                """));
        return s;
    }

    RenderTexture Filled(Color c)
    {
        var rt = _g.GetTemporary(S, S);
        _g.SetRenderTarget(rt);
        _g.Clear(true, true, c);
        return rt;
    }

    // A pass that tests a global keyword is compiled again with it defined while the keyword is on; a pass that
    // tests none draws the same either way. Keywords are the render context's own.
    [Theory]
    [InlineData(false, false, 0f, 1f)]
    [InlineData(true, false, 1f, 1f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, true, 1f, 1f)]
    public void A_pass_that_tests_a_keyword_draws_the_variant_of_the_keywords_on(bool red, bool other, float r, float b)
    {
        int keyRed = ShaderKeywords.Get("TEST_RED");
        int keyOther = ShaderKeywords.Get("TEST_OTHER");
        var shader = _g.ShaderFromSource("Test/Keywords", (null, """
            out vec4 finalColor;
            void main()
            {
            #if defined(TEST_RED)
                finalColor = vec4(1.0, 0.0, 1.0, 1.0);
            #else
                finalColor = vec4(0.0, 0.0, 1.0, 1.0);
            #endif
            }
            """));
        var dst = Filled(Color.Black);
        var m = new Material(shader);
        try
        {
            _g.SetKeyword(keyRed, red);
            _g.SetKeyword(keyOther, other);
            _g.Blit(null, dst, m, 0);
            var c = dst.GetPixel(S / 2, S / 2);
            Assert.Equal((r, b), (c.R, c.B));
        }
        finally
        {
            _g.SetKeyword(keyRed, false);
            _g.SetKeyword(keyOther, false);
            _g.ReleaseTemporary(dst);
            m.Destroy();
        }
    }

    // Samplers get their units at link time in the order the driver lists them, cube maps among them: a cube map
    // listed before a 2D texture must not leave the texture on the cube's unit.
    [Fact]
    public void A_texture_declared_after_a_cube_map_is_read_from_its_own_unit()
    {
        var s = _g.ShaderFromSource("Test/CubeThenTexture", (null, """
            in vec2 fragTexCoord;
            uniform samplerCube _AEnv;
            uniform sampler2D _MainTex;
            out vec4 finalColor;
            void main() { finalColor = texture(_MainTex, fragTexCoord) + texture(_AEnv, vec3(0.0, 0.0, 1.0)); }
            """));
        var src = Filled(new Color(1f, 0f, 0f));
        var dst = Filled(Color.Black);
        var m = new Material(s);
        try
        {
            _g.Blit(src, dst, m, 0);
            var c = dst.GetPixel(S / 2, S / 2);
            Assert.Equal((1f, 0f, 0f), (c.R, c.G, c.B));
        }
        finally
        {
            _g.ReleaseTemporary(src);
            _g.ReleaseTemporary(dst);
            m.Destroy();
        }
    }

    [Theory]
    [InlineData(-1, 0.5f, 0.25f)]
    [InlineData(0, 0.5f, 0f)]
    [InlineData(1, 0f, 0.25f)]
    public void BlitRunsEveryPassOrJustTheOneAsked(int pass, float red, float green)
    {
        var src = Filled(new Color(0.25f, 0, 0));
        var dst = Filled(Color.Black);
        var m = new Material(TwoPass());
        m.SetFloat("_Amount", 0.25f);
        _g.Blit(src, dst, m, pass);
        var c = dst.GetPixel(S / 2, S / 2);
        Assert.Equal(red, c.R, 2);
        Assert.Equal(green, c.G, 2);
        _g.ReleaseTemporary(src);
        _g.ReleaseTemporary(dst);
        m.Destroy();
    }

    [Fact]
    public void ABrokenShaderIsUnsupportedSaysWhyAndBlitsAsACopy()
    {
        var broken = _g.ShaderFromSource("Test/Broken", (null, "out vec4 finalColor; void main() { finalColor = vec4(1.0) oops; }"));
        Assert.False(broken.IsSupported);
        Assert.Contains("pass 0", broken.Error);
        Assert.Contains("fragment", broken.Error);
        var src = Filled(new Color(0.2f, 0.4f, 0.6f));
        var dst = Filled(Color.Black);
        var m = new Material(broken);
        _g.Blit(src, dst, m);
        var c = dst.GetPixel(1, 1);
        Assert.Equal(0.2f, c.R, 2);
        Assert.Equal(0.4f, c.G, 2);
        Assert.Equal(0.6f, c.B, 2);
        Assert.False(m.SetPass(0));
        _g.ReleaseTemporary(src);
        _g.ReleaseTemporary(dst);
        m.Destroy();
    }

    [Fact]
    public void AMissingShaderIsNull()
    {
        Assert.Null(_g.FindShader("No/Such/Shader"));
        Assert.Null(_g.LoadShader("Shader/NoSuchShader"));
        Assert.NotNull(_g.LoadShader("Shader/Standard"));
        Assert.True(_g.FindShader("Standard")!.IsSupported, _g.FindShader("Standard")!.Error);
    }

    [Fact]
    public void EveryEngineShaderCompiles()
    {
        foreach (var name in new[] { "Standard", "Unlit/Color", "Unlit/Texture", "Particles/AlphaBlended", "Hidden/BlitCopy", "Hidden/Composite", "Hidden/DepthOnly", "Hidden/DepthNormals", "Hidden/ShadowMask", "Hidden/Sky" })
        {
            var s = _g.FindShader(name);
            Assert.NotNull(s);
            Assert.True(s!.IsSupported, s.Error);
        }
    }

    [Fact]
    public void TexelSizeFollowsTheTexture()
    {
        var s = _g.ShaderFromSource("Test/Texel", (null, """
            uniform sampler2D _MainTex;
            uniform vec4 _MainTex_TexelSize;
            out vec4 finalColor;
            void main() { finalColor = vec4(_MainTex_TexelSize.x, _MainTex_TexelSize.z / 100.0, 0.0, 1.0); }
            """));
        var src = _g.GetTemporary(4, 32);
        var dst = _g.GetTemporary(S, S, 0, RenderTextureFormat.ARGBFloat);
        _g.Blit(src, dst, new Material(s));
        var c = dst.GetPixel(0, 0);
        Assert.Equal(0.25f, c.R, 3);
        Assert.Equal(0.04f, c.G, 3);
        _g.ReleaseTemporary(src);
        _g.ReleaseTemporary(dst);
    }

    [Fact]
    public void ThePoolReusesTexturesOfTheSameDescriptionAndFreesIdleOnes()
    {
        _g.ReleaseIdleTemporaries();
        var a = _g.GetTemporary(32, 16, 0, RenderTextureFormat.ARGB32);
        _g.ReleaseTemporary(a);
        var b = _g.GetTemporary(32, 16, 0, RenderTextureFormat.Default);
        Assert.Same(a, b);
        var c = _g.GetTemporary(32, 16, 0, RenderTextureFormat.ARGB32);
        Assert.NotSame(a, c);
        var d = _g.GetTemporary(32, 16, 24, RenderTextureFormat.ARGB32);
        Assert.NotSame(a, d);
        Assert.NotNull(d.DepthTexture);
        _g.ReleaseTemporary(b);
        _g.ReleaseTemporary(c);
        _g.ReleaseTemporary(d);
        int live = _g.Stats.LiveRenderTextures;
        for (int i = 0; i <= RenderContext.PoolKeepFrames; i++) _g.AdvancePoolFrame();
        Assert.Equal(live - 3, _g.Stats.LiveRenderTextures);
        Assert.False(a.IsCreated);
        Assert.Throws<InvalidOperationException>(() => _g.ReleaseTemporary(new RenderTexture(4, 4)));
    }

    [Theory]
    [InlineData(RenderTextureFormat.RFloat)]
    [InlineData(RenderTextureFormat.RGFloat)]
    [InlineData(RenderTextureFormat.ARGBFloat)]
    [InlineData(RenderTextureFormat.ARGBHalf)]
    public void FloatTargetsKeepValuesBeyondOne(RenderTextureFormat format)
    {
        var rt = new RenderTexture(S, S, 0, format);
        Assert.True(rt.Create(_g));
        _g.SetRenderTarget(rt);
        _g.Clear(false, true, new Color(3.5f, -2f, 0, 1));
        var px = rt.ReadPixels();
        Assert.Equal(3.5f, px[0], 2);
        if (format != RenderTextureFormat.RFloat) Assert.Equal(-2f, px[1], 2);
        rt.Release();
        _g.SetRenderTarget(null);
    }
}
