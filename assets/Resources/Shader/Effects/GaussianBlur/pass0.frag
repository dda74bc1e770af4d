#version 330
#include "Include/Blur.glsl"
// One axis of the separable Gaussian blur (horizontal), taps _BlurSize texels apart.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
out vec4 finalColor;

void main()
{
    finalColor = Blur7(_MainTex, fragTexCoord, vec2(_MainTex_TexelSize.x, 0.0) * _BlurSize);
}
