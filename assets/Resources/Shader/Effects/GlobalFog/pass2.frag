#version 330
#include "Include/GlobalFog.glsl"
// Pass 2: height fog only.
void main()
{
    finalColor = Fogged(false, true);
}
