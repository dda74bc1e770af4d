#version 330
// Screen-space shadow mask of the sun, built when something works on it (command buffers at the light's mask
// events): rebuild each pixel's world position from the camera depth and look it up in the shadow map. Hard and
// soft shadows are two variants (SHADOWS_SOFT), so hard ones never pay for the soft filter.
#include "Include/Shadows.glsl"
in vec2 fragTexCoord;
uniform sampler2D _CameraDepthTexture;
uniform mat4 _CameraInvViewProjection;
out vec4 finalColor;

void main()
{
    float d = texture(_CameraDepthTexture, fragTexCoord).r;
    if (d >= 1.0) { finalColor = vec4(1.0); return; }
    vec4 ndc = vec4(fragTexCoord * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    vec4 world = _CameraInvViewProjection * ndc;
    float shadow = SunShadowAt(world.xyz / world.w);
    finalColor = vec4(shadow, shadow, shadow, 1.0);
}
