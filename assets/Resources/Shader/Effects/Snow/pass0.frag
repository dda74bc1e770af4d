#version 330
#include "Include/Common.glsl"
#include "Include/Lighting.glsl"
#include "Include/DepthNormals.glsl"
#include "Include/SurfaceWorld.glsl"
// Snow on the surfaces of the image: the more a surface's world normal points up, the more snow lies on it,
// from none at _BottomThreshold to full at _TopThreshold. The snow is _SnowTex (tiled over the ground by
// _SnowTexScale) tinted by _SnowColor and lit by the scene's sun, sky and shadow like any surface; its edge
// frays along the texture's grain.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _SnowColor;
uniform float _BottomThreshold;
uniform float _TopThreshold;
uniform sampler2D _SnowTex;
uniform float _SnowTexScale;
out vec4 finalColor;

void main()
{
    vec4 image = texture(_MainTex, fragTexCoord);
    Surface s = SurfaceAt(fragTexCoord);
    if (!s.found) { finalColor = image; return; }
    float up = s.normal.y;
    float span = _TopThreshold - _BottomThreshold;
    float cover = abs(span) > 1e-4 ? clamp((up - _BottomThreshold) / span, 0.0, 1.0) : step(_BottomThreshold, up);
    // Planar mapping by the main axis of the normal, so steep faces get snow without stretching.
    vec3 a = abs(s.normal);
    vec2 uv = a.y >= a.x && a.y >= a.z ? s.world.xz : (a.x >= a.z ? s.world.zy : s.world.xy);
    vec3 grain = texture(_SnowTex, uv * _SnowTexScale).rgb;
    float fray = clamp(cover * 1.25 - (1.0 - grain.r) * 1.5 * (1.0 - cover), 0.0, 1.0);
    vec3 snow = Shade(grain * _SnowColor.rgb, s.world, s.normal, 0.15, 1.0);
    finalColor = vec4(mix(image.rgb, snow, fray * _SnowColor.a), image.a);
}
