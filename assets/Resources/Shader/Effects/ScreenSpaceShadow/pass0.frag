#version 330
#include "Include/Common.glsl"
#include "Include/ViewDepth.glsl"
// From each pixel's surface, step towards the sun for _ContactLength world units in view space (_WorldToView),
// comparing each step with the depth texture: a step that ends up behind something, by less than
// _ContactThickness, is in that thing's shadow. Writes red = how shadowed (1 where the occluder is touching,
// fading with the distance to it, so shadows are hard at the contact and softer away from it) and green = the
// pixel's eye depth, for pass 1 to filter without bleeding across depth edges.
in vec2 fragTexCoord;
uniform mat4 _WorldToView;
uniform vec4 _LightDirection;   // towards the sun; w = 1 when there is one
uniform float _ContactLength;
uniform float _ContactThickness;
out vec4 finalColor;

const int Steps = 24;

void main()
{
    float d = texture(_CameraDepthTexture, fragTexCoord).r;
    float far = _ProjectionParams.z;
    if (d >= 1.0 || _LightDirection.w < 0.5) { finalColor = vec4(0.0, far, 0.0, 1.0); return; }
    vec3 view = (_WorldToView * vec4(WorldAt(fragTexCoord, d), 1.0)).xyz;
    vec3 towards = normalize((_WorldToView * vec4(_LightDirection.xyz, 0.0)).xyz);
    // A per-pixel start offset turns banding into fine noise that pass 1 smooths.
    float jitter = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    float stepLength = _ContactLength / float(Steps);
    // Start a little off the surface so that it does not shadow itself.
    vec3 p = view + towards * (stepLength * (0.5 + jitter)) + towards * (0.002 * view.z);
    float shadow = 0.0;
    for (int i = 0; i < Steps; i++)
    {
        vec3 s = ScreenOf(p);
        if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || p.z <= _ProjectionParams.y) break;
        float scene = EyeDepthAt(s.xy);
        float behind = p.z - scene;
        if (behind > 0.0005 * p.z + 0.005 && behind < _ContactThickness)
        {
            shadow = 1.0 - float(i) / float(Steps);
            break;
        }
        p += towards * stepLength;
    }
    finalColor = vec4(shadow, view.z, 0.0, 1.0);
}
