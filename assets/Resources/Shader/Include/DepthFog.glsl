#include "Include/Common.glsl"
// Height fog of its own colour and density, rebuilt from the depth texture: a pixel's world position is the
// camera position plus its eye depth times its interpolated near-plane ray (forward component 1). Rows of
// _FrustumCornersRay: bottom-left, bottom-right, top-right, top-left. The fog is full below _FogStart and gone
// above _FogEnd (world heights), scaled by _FogDensity.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform mat4 _FrustumCornersRay;
uniform float _FogDensity;
uniform vec4 _FogColor;
uniform float _FogStart;
uniform float _FogEnd;
out vec4 finalColor;

vec3 WorldPosition(vec2 uv)
{
    vec3 bottom = mix(_FrustumCornersRay[0].xyz, _FrustumCornersRay[1].xyz, uv.x);
    vec3 top = mix(_FrustumCornersRay[3].xyz, _FrustumCornersRay[2].xyz, uv.x);
    float eye = LinearEyeDepth(texture(_CameraDepthTexture, uv).r);
    return _WorldSpaceCameraPos + mix(bottom, top, uv.y) * eye;
}

float FogAmount(vec3 world)
{
    float span = _FogEnd - _FogStart;
    float t = abs(span) > 1e-4 ? (_FogEnd - world.y) / span : (world.y < _FogEnd ? 1.0 : 0.0);
    return clamp(t * _FogDensity, 0.0, 1.0);
}
