#version 330
// Second kernel, vertical: four bilinear taps at ±0.5 and ±1.5 of the spread (_Parameter.x texels), each tap
// landing between two texels so the hardware filter averages them: eight texels read for the price of four,
// a softer, flatter blur than the standard kernel.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Parameter;
out vec4 finalColor;

void main()
{
    vec2 step = vec2(0.0, _MainTex_TexelSize.y) * max(_Parameter.x, 1.0);
    finalColor = 0.3 * (texture(_MainTex, fragTexCoord + step * 0.5) + texture(_MainTex, fragTexCoord - step * 0.5))
               + 0.2 * (texture(_MainTex, fragTexCoord + step * 1.5) + texture(_MainTex, fragTexCoord - step * 1.5));
}
