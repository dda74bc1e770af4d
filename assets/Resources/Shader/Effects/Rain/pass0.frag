#version 330
#include "Include/Common.glsl"
#include "Include/DepthNormals.glsl"
#include "Include/SurfaceWorld.glsl"
// Rain on the surfaces of the image. Surfaces that face up hold standing water: the current ripple frame (rings
// of drops, normals in rg, ring strength in b) and two layers of waves moving by _WaveForce bend its normal,
// and the sky of _ReflectionTex shows in it, more at grazing angles. Steeper surfaces only darken and take a
// faint sheen. Drops flash where they land, _RippleFrequency times a second. Nothing changes beyond _MaxDistance.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _MaxDistance;
uniform sampler2D _RippleTex;
uniform sampler2D _WaveTex;
uniform samplerCube _ReflectionTex;
uniform float _RippleTexScale;
uniform float _RippleFrequency;
uniform float _RippleIntensity;
uniform float _RippleBlendFactor;
uniform float _RainIntensity;
uniform vec4 _WaveForce;
uniform float _WaveIntensity;
uniform float _WaveTexScale;
out vec4 finalColor;

float Hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

void main()
{
    vec4 image = texture(_MainTex, fragTexCoord);
    Surface s = SurfaceAt(fragTexCoord);
    float dist = length(s.view);
    float rain = clamp(_RainIntensity, 0.0, 2.0);
    float near = 1.0 - smoothstep(_MaxDistance * 0.75, _MaxDistance, dist);
    if (!s.found || near <= 0.0 || rain <= 0.0) { finalColor = image; return; }

    float up = clamp(s.normal.y, 0.0, 1.0);
    float pool = smoothstep(0.72, 0.96, up);          // how much water stands there
    vec2 ground = s.world.xz;

    vec4 ripple = texture(_RippleTex, ground * _RippleTexScale);
    vec2 rippleBend = (ripple.rg * 2.0 - 1.0) * ripple.b * _RippleIntensity * rain;
    float t = _Time.y;
    vec4 waveA = texture(_WaveTex, ground * _WaveTexScale + _WaveForce.xy * (t * 0.05));
    vec4 waveB = texture(_WaveTex, ground * (_WaveTexScale * 1.37) + _WaveForce.zw * (t * 0.05));
    vec2 waveBend = (waveA.rg + waveB.rg - 1.0) * _WaveIntensity;
    vec2 bend = (rippleBend + waveBend) * pool;
    vec3 n = normalize(s.normal + vec3(bend.x, 0.0, bend.y));

    vec3 toSurface = normalize(s.world - _WorldSpaceCameraPos);
    vec3 r = reflect(toSurface, n);
    vec3 sky = texture(_ReflectionTex, r).rgb;
    float facing = clamp(dot(-toSurface, n), 0.0, 1.0);
    float fresnel = 0.06 + 0.94 * pow(1.0 - facing, 5.0);

    float wet = near * clamp(rain, 0.0, 1.0);
    // Wet surfaces darken; standing water mirrors, rings catch the light a little more.
    vec3 dark = image.rgb * mix(1.0, 0.62, wet * (0.5 + 0.5 * pool));
    float mirror = wet * _RippleBlendFactor * clamp(mix(0.12, 1.0, pool) * (fresnel * 0.85 + 0.15) + ripple.b * pool * 0.25, 0.0, 1.0);
    vec3 c = mix(dark, sky, mirror);

    // Splashes: a few cells of the ground flash for one beat of the ripple clock.
    vec3 cell = vec3(floor(ground * 6.0), floor(t * _RippleFrequency));
    float splash = step(0.997 - 0.002 * rain, Hash(cell)) * pool * wet;
    c += splash * 0.18;
    finalColor = vec4(c, image.a);
}
