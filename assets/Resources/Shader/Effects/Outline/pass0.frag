#version 330
#include "Include/Blur.glsl"
// One direction of the silhouette's blur: _offsets is the step between samples, in pixels of the source.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _offsets;
out vec4 finalColor;

void main()
{
    finalColor = Blur7(_MainTex, fragTexCoord, _offsets.xy * _MainTex_TexelSize.xy);
}
