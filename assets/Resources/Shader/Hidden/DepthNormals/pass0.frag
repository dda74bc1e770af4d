#version 330
#include "Include/Common.glsl"
// View-space normal (rgb, -1..1) and eye depth ÷ far (a), into a float target.
in vec3 fragWorldPos;
in vec3 fragNormal;
uniform mat4 matView;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 vn = normalize((matView * vec4(n, 0.0)).xyz);
    float eye = (matView * vec4(fragWorldPos, 1.0)).z;
    finalColor = vec4(vn, eye * _ProjectionParams.w);
}
