#version 330
#include "Include/GlobalFog.glsl"
// Pass 1: distance fog only.
void main()
{
    finalColor = Fogged(true, false);
}
