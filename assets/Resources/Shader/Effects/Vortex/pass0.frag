#version 330
#include "Include/Twirl.glsl"
// Vortex: the angle falls off linearly and the rim is softened, so a steadily growing angle winds the image
// into a spiral that keeps turning.
in vec2 fragTexCoord;
out vec4 finalColor;

void main()
{
    float d = RimDistance(fragTexCoord);
    float weight = (1.0 - smoothstep(0.0, 1.0, d)) * step(d, 1.0);
    finalColor = texture(_MainTex, Turned(fragTexCoord, -weight));
}
