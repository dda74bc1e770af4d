/*
 * Checks that shader errors lead back to what the author wrote, in two groups. The first needs no
 * window: it expands a short fragment source with ShaderSource.Expand, then asks the result where
 * its lines came from and has it rewrite driver messages. The second subscribes to the shared
 * render context's Warned event and provokes warnings by blitting, drawing and looking up shaders.
 * Each test there puts a new GUID in its shader name and filters the collected warnings by that
 * name, so it counts only its own.
 */
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Rendering;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>Where a shader line came from, and how the driver's messages are pointed back at it (no GL needed).</summary>
public class ShaderSourceTests
{
    static readonly string Source = string.Join("\n", "#include \"Include/Common.glsl\"", "uniform vec4 _Color;", "out vec4 finalColor;", "void main() { finalColor = _Colour; }", "");

    [Fact]
    public void Lines_keep_their_file_and_line_through_the_version_line_and_includes()
    {
        var s = ShaderSource.Expand(Source, "Shader/Test/pass0.frag", "Test");
        var text = s.Text.Split('\n');
        Assert.Equal("#version 330", text[0]);
        Assert.Equal(("Shader/Test/pass0.frag", 0), s.Origin(1));
        int main = Array.FindIndex(text, l => l.StartsWith("void main", StringComparison.Ordinal)) + 1;
        Assert.Equal(("Shader/Test/pass0.frag", 4), s.Origin(main));
        // The lines in between are the include's own, counted from its first line.
        Assert.Equal(("Shader/Include/Common.glsl", 1), s.Origin(2));
        // A line past the end belongs to no file, so the answer is null.
        Assert.Null(s.Origin(text.Length + 5));
    }

    /// <summary>
    /// Three message shapes that carry the line differently: 0:N(column), 0(N) and 0:N: after a
    /// prefix. The test puts main's expanded line in place of {0}; a message without a line must
    /// come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("0:{0}(28): error: `_Colour' undeclared", "Shader/Test/pass0.frag:4(28): error: `_Colour' undeclared")]
    [InlineData("0({0}) : error C1008: undefined variable \"_Colour\"", "Shader/Test/pass0.frag:4 : error C1008: undefined variable \"_Colour\"")]
    [InlineData("ERROR: 0:{0}: '_Colour' : undeclared identifier", "ERROR: Shader/Test/pass0.frag:4: '_Colour' : undeclared identifier")]
    [InlineData("error: nothing to point at", "error: nothing to point at")]
    public void A_driver_message_points_at_the_file_and_line_written(string driver, string expected)
    {
        var s = ShaderSource.Expand(Source, "Shader/Test/pass0.frag", "Test");
        // Searched for, not written as a number, so the test still holds when Common.glsl gains or
        // loses lines.
        int main = Array.FindIndex(s.Text.Split('\n'), l => l.StartsWith("void main", StringComparison.Ordinal)) + 1;
        Assert.Equal(expected, s.Locate(string.Format(System.Globalization.CultureInfo.InvariantCulture, driver, main)));
    }

    [Fact]
    public void A_missing_include_names_the_file_and_line_that_asks_for_it()
    {
        var e = Assert.Throws<IOException>(() => ShaderSource.Expand("uniform float a;\n#include \"Include/Nowhere.glsl\"\n", "Shader/Test/pass1.frag", "Test"));
        Assert.StartsWith("Shader/Test/pass1.frag:2 includes \"Include/Nowhere.glsl\", which is missing", e.Message);
    }
}

/// <summary>The warnings a shader author gets from the render context's diagnostics, each once, and what is drawn meanwhile.</summary>
[Collection("GL")]
public sealed class ShaderDiagnosticsTests : IDisposable
{
    const int S = 8;
    readonly RenderContext _g;
    readonly List<string> _warnings = new();

    public ShaderDiagnosticsTests(GlFixture gl)
    {
        _g = gl.Graphics;
        // xUnit builds this class anew for each test while the context comes from the shared
        // fixture, so the handler must go again in Dispose or it would keep collecting during
        // later tests.
        _g.Diagnostics.Warned += _warnings.Add;
    }

    /// <summary>
    /// This second _warnings.Add is a new delegate, but it equals the subscribed one because target
    /// and method are the same, so the removal works.
    /// </summary>
    public void Dispose() => _g.Diagnostics.Warned -= _warnings.Add;

    /// <summary>
    /// Leaves the new target bound, so a draw that follows lands in it. The caller gives it back
    /// with ReleaseTemporary.
    /// </summary>
    RenderTexture Filled(Color c)
    {
        var rt = _g.GetTemporary(S, S);
        _g.SetRenderTarget(rt);
        _g.Clear(true, true, c);
        return rt;
    }

    /// <summary>Blits a grey through <paramref name="material"/> twice and returns the colour it left.</summary>
    Color BlitTwice(Material material, int pass = -1)
    {
        var src = Filled(new Color(0.2f, 0.4f, 0.6f));
        // Starts black, so a blit that wrote nothing would fail AssertCopied. Blitting twice gives
        // a repeated warning the chance to show up.
        var dst = Filled(Color.Black);
        _g.Blit(src, dst, material, pass);
        _g.Blit(src, dst, material, pass);
        var c = dst.GetPixel(S / 2, S / 2);
        _g.ReleaseTemporary(src);
        _g.ReleaseTemporary(dst);
        return c;
    }

    static void AssertCopied(Color c)
    {
        // The channels differ, so a copy that swaps them fails too. The last argument compares to
        // two decimals.
        Assert.Equal(0.2f, c.R, 2);
        Assert.Equal(0.4f, c.G, 2);
        Assert.Equal(0.6f, c.B, 2);
    }

    [Fact]
    public void A_shader_that_does_not_compile_is_one_warning_naming_the_line_and_its_blits_copy_through()
    {
        string name = "Test/Misspelt-" + Guid.NewGuid().ToString("N");
        var shader = _g.ShaderFromSource(name, (null, "#include \"Include/Common.glsl\"\nout vec4 finalColor;\nvoid main()\n{\n    finalColor = vec4(undeclaredValue);\n}\n"));
        var material = new Material(shader);
        AssertCopied(BlitTwice(material));
        string warning = Assert.Single(_warnings, w => w.Contains(name, StringComparison.Ordinal));
        Assert.Contains("the fragment source of pass 0:5", warning);
        Assert.Contains("undeclaredValue", warning);
        material.Destroy();
    }

    [Fact]
    public void A_pass_the_shader_lacks_is_one_warning_a_blit_copies_through_and_a_draw_draws_nothing()
    {
        string name = "Test/OnePass-" + Guid.NewGuid().ToString("N");
        var material = new Material(_g.ShaderFromSource(name, (null, "out vec4 finalColor; void main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }")));
        AssertCopied(BlitTwice(material, pass: 3));
        // Filled binds this target for DrawMesh. The shader's one pass writes red, so a red of 0
        // shows that it was not used in place of pass 3.
        var target = Filled(Color.Black);
        _g.DrawMesh(_g.GetPrimitive(PrimitiveType.Quad), Matrix4x4.Identity, material, 3);
        Assert.Equal(0f, target.GetPixel(S / 2, S / 2).R, 2);
        // The fourth request for pass 3, after two blits and a mesh draw; all four together may
        // leave one warning.
        Assert.False(material.SetPass(3));
        string warning = Assert.Single(_warnings, w => w.Contains(name, StringComparison.Ordinal));
        Assert.Contains("pass 3, which it does not have (it has 1)", warning);
        // The passes it has still work.
        var red = BlitTwice(material, pass: 0);
        Assert.Equal(1f, red.R, 2);
        _g.ReleaseTemporary(target);
        material.Destroy();
    }

    [Fact]
    public void A_value_no_pass_reads_is_one_warning_per_name_and_values_that_are_read_or_declared_are_none()
    {
        string name = "Test/Tinted-" + Guid.NewGuid().ToString("N");
        var shader = _g.ShaderFromSource(name, "default._Declared = 1",
            // _Turn is declared and never read (the driver drops it): the shader knows the value and chose not to use it.
            (null, "uniform sampler2D _MainTex; uniform vec4 _Tint; uniform mat4 _Turn; uniform float _Spread[3]; in vec2 fragTexCoord; out vec4 finalColor; void main() { finalColor = texture(_MainTex, fragTexCoord) * _Tint; }"));
        var material = new Material(shader);
        material.SetColor("_Tint", Color.White);
        material.SetFloat("_Declared", 2f);
        material.SetMatrix("_Turn", Matrix4x4.Identity);
        // An array in the source, set here by its bare name, which must still count as declared.
        material.SetFloat("_Spread", 1f);
        // Neither the settings nor the source has this name, so it alone of the five values warns.
        material.SetFloat("_Tnit", 1f);
        BlitTwice(material);
        // Named takes the second quoted string of each warning, which is index 3 after splitting
        // at the quotes, so the message's quoting is part of what is tested.
        Assert.Equal(["_Tnit"], Named(name));
        // A new value for a name already reported adds nothing, while _Offset is new and adds the
        // second entry.
        material.SetFloat("_Tnit", 3f);
        material.SetVector("_Offset", Vector4.One);
        BlitTwice(material);
        Assert.Equal(["_Tnit", "_Offset"], Named(name));
        material.Destroy();
    }

    /// <summary>The property names the warnings about shader <paramref name="shaderName"/> quote, in order.</summary>
    List<string> Named(string shaderName) =>
        _warnings.Where(w => w.Contains(shaderName, StringComparison.Ordinal)).Select(w => w.Split('"')[3]).ToList();

    [Fact]
    public void A_missing_shader_is_one_warning_however_often_it_is_asked_for()
    {
        string name = "Test/Nowhere-" + Guid.NewGuid().ToString("N");
        Assert.Null(_g.FindShader(name));
        Assert.Null(_g.FindShader(name));
        Assert.Contains(name + "\" is missing", Assert.Single(_warnings, w => w.Contains(name, StringComparison.Ordinal)));
    }
}
