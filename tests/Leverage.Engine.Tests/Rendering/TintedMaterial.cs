using Leverage.Engine.Rendering;
using EColor = Leverage.Engine.Mathematics.Color;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>
/// A material that paints its sprite in one colour and keeps the texture's and vertex colour's alpha, so a test
/// can tell a material's pixels from the sprite batch's own.
/// </summary>
static class TintedMaterial
{
    /// <summary>A material of the shader <paramref name="name"/> with <paramref name="passSettings"/>, tinted <paramref name="tint"/>.</summary>
    public static Material Make(RenderContext graphics, string name, string passSettings, EColor tint)
    {
        var shader = graphics.ShaderFromSource(name, passSettings, (null, """
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D _MainTex;
            uniform vec4 _Tint;
            out vec4 finalColor;
            void main() { finalColor = vec4(_Tint.rgb, texture(_MainTex, fragTexCoord).a * fragColor.a); }
            """));
        var m = new Material(shader);
        m.SetColor("_Tint", tint);
        return m;
    }
}
