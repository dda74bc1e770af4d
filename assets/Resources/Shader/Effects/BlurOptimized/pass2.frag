#version 330
#include "Include/Blur.glsl"
// Standard kernel, horizontal: the 7-tap Gaussian with taps _Parameter.x / 3 texels apart (the whole kernel spans
// _Parameter.x texels each way).
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Parameter;
out vec4 finalColor;

void main()
{
    finalColor = Blur7(_MainTex, fragTexCoord, vec2(_MainTex_TexelSize.x, 0.0) * (_Parameter.x / 3.0));
}
