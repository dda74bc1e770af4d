#version 330
#include "Include/GlobalFog.glsl"
// Pass 0: distance and height fog.
void main()
{
    finalColor = Fogged(true, true);
}
