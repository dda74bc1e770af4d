#version 330
#include "Include/Common.glsl"
// Eye depth ÷ far of the back faces (the camera clears to 1, nothing behind).
in vec3 fragWorldPos;
uniform mat4 matView;
out vec4 finalColor;

void main()
{
    float eye = (matView * vec4(fragWorldPos, 1.0)).z;
    finalColor = vec4(eye * _ProjectionParams.w, 0.0, 0.0, 1.0);
}
