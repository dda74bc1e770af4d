#version 330
#include "Include/Blur.glsl"
// One direction of the screen blur behind frosted glass: the global "offsets" is the step across two pixels of
// the level being blurred, in texture coordinates; taps go a texel apart out to three.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 offsets;
out vec4 finalColor;

void main()
{
    finalColor = Blur7(_MainTex, fragTexCoord, offsets.xy * 0.5);
}
