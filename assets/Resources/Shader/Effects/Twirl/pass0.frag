#version 330
#include "Include/Twirl.glsl"
// Twirl: the full angle at the centre, fading smoothly (quadratically) to none at the rim.
in vec2 fragTexCoord;
out vec4 finalColor;

void main()
{
    float d = RimDistance(fragTexCoord);
    float weight = d < 1.0 ? (1.0 - d) * (1.0 - d) : 0.0;
    // Sampling turns the other way round: to show the image turned by +a, read it at -a.
    finalColor = texture(_MainTex, Turned(fragTexCoord, -weight));
}
