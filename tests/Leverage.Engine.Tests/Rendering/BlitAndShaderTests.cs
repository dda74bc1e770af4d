using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>Blits through material passes, broken shaders and the temporary pool.</summary>
[Collection("GL")]
public sealed class BlitAndShaderTests
{
    const int S = 8;

    public BlitAndShaderTests(GlFixture gl) => _ = gl;

    /// <summary>Pass 0 writes the source's red doubled; pass 1 adds green (additively blended over what is there).</summary>
    static Shader TwoPass()
    {
        var s = Shader.FromSource("Test/TwoPass", "pass1.blend = additive",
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

    static RenderTexture Filled(Color c)
    {
        var rt = RenderTexture.GetTemporary(S, S);
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(true, true, c);
        return rt;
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
        Graphics.Blit(src, dst, m, pass);
        var c = dst.GetPixel(S / 2, S / 2);
        Assert.Equal(red, c.R, 2);
        Assert.Equal(green, c.G, 2);
        RenderTexture.ReleaseTemporary(src);
        RenderTexture.ReleaseTemporary(dst);
        m.Destroy();
    }

    [Fact]
    public void ABrokenShaderIsUnsupportedSaysWhyAndBlitsAsACopy()
    {
        var broken = Shader.FromSource("Test/Broken", (null, "out vec4 finalColor; void main() { finalColor = vec4(1.0) oops; }"));
        Assert.False(broken.IsSupported);
        Assert.Contains("pass 0", broken.Error);
        Assert.Contains("fragment", broken.Error);
        var src = Filled(new Color(0.2f, 0.4f, 0.6f));
        var dst = Filled(Color.Black);
        var m = new Material(broken);
        Graphics.Blit(src, dst, m);
        var c = dst.GetPixel(1, 1);
        Assert.Equal(0.2f, c.R, 2);
        Assert.Equal(0.4f, c.G, 2);
        Assert.Equal(0.6f, c.B, 2);
        Assert.False(m.SetPass(0));
        RenderTexture.ReleaseTemporary(src);
        RenderTexture.ReleaseTemporary(dst);
        m.Destroy();
    }

    [Fact]
    public void AMissingShaderIsNull()
    {
        Assert.Null(Shader.Find("No/Such/Shader"));
        Assert.Null(Shader.Load("Shader/NoSuchShader"));
        Assert.NotNull(Shader.Load("Shader/Standard"));
        Assert.True(Shader.Find("Standard")!.IsSupported, Shader.Find("Standard")!.Error);
    }

    [Fact]
    public void EveryEngineShaderCompiles()
    {
        foreach (var name in new[] { "Standard", "Unlit/Color", "Unlit/Texture", "Particles/AlphaBlended", "Hidden/BlitCopy", "Hidden/Composite", "Hidden/DepthOnly", "Hidden/DepthNormals", "Hidden/ShadowMask", "Hidden/Sky" })
        {
            var s = Shader.Find(name);
            Assert.NotNull(s);
            Assert.True(s!.IsSupported, s.Error);
        }
    }

    [Fact]
    public void TexelSizeFollowsTheTexture()
    {
        var s = Shader.FromSource("Test/Texel", (null, """
            uniform sampler2D _MainTex;
            uniform vec4 _MainTex_TexelSize;
            out vec4 finalColor;
            void main() { finalColor = vec4(_MainTex_TexelSize.x, _MainTex_TexelSize.z / 100.0, 0.0, 1.0); }
            """));
        var src = RenderTexture.GetTemporary(4, 32);
        var dst = RenderTexture.GetTemporary(S, S, 0, RenderTextureFormat.ARGBFloat);
        Graphics.Blit(src, dst, new Material(s));
        var c = dst.GetPixel(0, 0);
        Assert.Equal(0.25f, c.R, 3);
        Assert.Equal(0.04f, c.G, 3);
        RenderTexture.ReleaseTemporary(src);
        RenderTexture.ReleaseTemporary(dst);
    }

    [Fact]
    public void ThePoolReusesTexturesOfTheSameDescriptionAndFreesIdleOnes()
    {
        RenderTexture.ReleaseIdleTemporaries();
        var a = RenderTexture.GetTemporary(32, 16, 0, RenderTextureFormat.ARGB32);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(32, 16, 0, RenderTextureFormat.Default);
        Assert.Same(a, b);
        var c = RenderTexture.GetTemporary(32, 16, 0, RenderTextureFormat.ARGB32);
        Assert.NotSame(a, c);
        var d = RenderTexture.GetTemporary(32, 16, 24, RenderTextureFormat.ARGB32);
        Assert.NotSame(a, d);
        Assert.NotNull(d.DepthTexture);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(c);
        RenderTexture.ReleaseTemporary(d);
        int live = RenderStats.LiveRenderTextures;
        for (int i = 0; i <= RenderTexture.PoolKeepFrames; i++) RenderTexture.AdvancePoolFrame();
        Assert.Equal(live - 3, RenderStats.LiveRenderTextures);
        Assert.False(a.IsCreated);
        Assert.Throws<InvalidOperationException>(() => RenderTexture.ReleaseTemporary(new RenderTexture(4, 4)));
    }

    [Theory]
    [InlineData(RenderTextureFormat.RFloat)]
    [InlineData(RenderTextureFormat.RGFloat)]
    [InlineData(RenderTextureFormat.ARGBFloat)]
    [InlineData(RenderTextureFormat.ARGBHalf)]
    public void FloatTargetsKeepValuesBeyondOne(RenderTextureFormat format)
    {
        var rt = new RenderTexture(S, S, 0, format);
        Assert.True(rt.Create());
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(false, true, new Color(3.5f, -2f, 0, 1));
        var px = rt.ReadPixels();
        Assert.Equal(3.5f, px[0], 2);
        if (format != RenderTextureFormat.RFloat) Assert.Equal(-2f, px[1], 2);
        rt.Release();
        Graphics.SetRenderTarget(null);
    }
}
