#version 330
#include "Include/Common.glsl"
in vec3 fragWorldPos;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    finalColor = _Color;
}
