#include "Include/Common.glsl"
// Scene fog over the image, by distance and by height. The world position of a pixel is the camera position plus
// its interpolated far-plane ray times eye depth ÷ far. Rows of _FrustumCornersWS: bottom-left, bottom-right,
// top-left, top-right.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform mat4 _FrustumCornersWS;
uniform vec4 _CameraWS;
uniform vec4 _HeightParams;     // (plane height, camera height above it, 1 when the camera is in the fog, density ÷ 2)
uniform vec4 _DistanceParams;   // (−start distance, 1 to leave the far plane clear else 2, 0, 0)
uniform vec4 _SceneFogParams;   // (ρ ÷ √ln2, ρ ÷ ln2, linear z, linear w)
uniform vec4 _SceneFogMode;     // (1 linear, 2 exponential, 3 exponential squared; 1 for radial distance)
uniform vec4 _FogColor;         // the scene's fog colour (an engine global)
out vec4 finalColor;

vec3 FarRay(vec2 uv)
{
    // GLSL columns are the rows the effect wrote.
    vec3 bottom = mix(_FrustumCornersWS[0].xyz, _FrustumCornersWS[1].xyz, uv.x);
    vec3 top = mix(_FrustumCornersWS[2].xyz, _FrustumCornersWS[3].xyz, uv.x);
    return mix(bottom, top, uv.y);
}

// Share of the scene left visible through fog over a distance (1 clear, 0 all fog), in the scene's mode.
float DistanceTransmittance(float d)
{
    float x = max(d + _DistanceParams.x, 0.0);
    int mode = int(_SceneFogMode.x + 0.5);
    if (mode == 1) return clamp(x * _SceneFogParams.z + _SceneFogParams.w, 0.0, 1.0);
    if (mode == 2) return exp2(-_SceneFogParams.y * x);
    float e = _SceneFogParams.x * x;
    return exp2(-e * e);
}

// Fog of constant density below the plane: what is left after the part of the view ray under the plane.
float HeightTransmittance(vec3 world)
{
    float cam = _HeightParams.y;                 // camera above the plane (negative: below)
    float point = world.y - _HeightParams.x;     // the pixel above the plane
    float len = length(world - _CameraWS.xyz);
    float below;
    if (cam <= 0.0 && point <= 0.0) below = len;
    else if (cam > 0.0 && point > 0.0) below = 0.0;
    else below = len * -min(cam, point) / abs(cam - point); // the ray crosses the plane: only its lower part
    return exp(-_HeightParams.w * below);
}

vec4 Fogged(bool byDistance, bool byHeight)
{
    vec4 image = texture(_MainTex, fragTexCoord);
    float raw = texture(_CameraDepthTexture, fragTexCoord).r;
    float eye = LinearEyeDepth(raw);
    vec3 world = _CameraWS.xyz + FarRay(fragTexCoord) * (eye * _ProjectionParams.w);
    float distance = _SceneFogMode.y > 0.5 ? length(world - _CameraWS.xyz) : eye;
    float clear = 1.0;
    if (byDistance) clear *= DistanceTransmittance(distance);
    if (byHeight) clear *= HeightTransmittance(world);
    // Nothing was drawn at the far plane: the sky stays clear when asked.
    if (_DistanceParams.y < 1.5 && raw >= 0.99999) clear = 1.0;
    return vec4(mix(_FogColor.rgb, image.rgb, clear), image.a);
}
