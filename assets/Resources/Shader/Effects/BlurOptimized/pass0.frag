#version 330
// Down-sampling: four bilinear taps around the pixel, half a source texel out on each diagonal, spread by
// _Parameter.x, averaged (a 4×4 box of the full image for a half-size target).
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Parameter;
out vec4 finalColor;

void main()
{
    vec2 d = _MainTex_TexelSize.xy * (0.5 + 0.25 * max(_Parameter.x, 0.0));
    finalColor = 0.25 * (texture(_MainTex, fragTexCoord + vec2(d.x, d.y)) + texture(_MainTex, fragTexCoord + vec2(-d.x, d.y))
                       + texture(_MainTex, fragTexCoord + vec2(d.x, -d.y)) + texture(_MainTex, fragTexCoord + vec2(-d.x, -d.y)));
}
