#version 330
#include "Include/Common.glsl"
#include "Include/Lighting.glsl"
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec3 fragNoisePos;
in float fragLit;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;   // tiling (xy) and offset (zw)
uniform vec4 _Color;
uniform float _Glossiness;
uniform float _Dissolve;    // 0 whole .. 1 gone
uniform float _EdgeWidth;   // the glowing band, in noise units (0..1)
uniform vec4 _EdgeColor;    // the band's colour, not lit
uniform float _NoiseScale;  // noise cells per object unit

out vec4 finalColor;

// A cheap hash of a lattice point to 0..1.
float Hash(vec3 p)
{
    p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

// Smooth value noise in 0..1.
float ValueNoise(vec3 p)
{
    vec3 i = floor(p);
    vec3 f = fract(p);
    vec3 u = f * f * (3.0 - 2.0 * f);
    float x00 = mix(Hash(i + vec3(0, 0, 0)), Hash(i + vec3(1, 0, 0)), u.x);
    float x10 = mix(Hash(i + vec3(0, 1, 0)), Hash(i + vec3(1, 1, 0)), u.x);
    float x01 = mix(Hash(i + vec3(0, 0, 1)), Hash(i + vec3(1, 0, 1)), u.x);
    float x11 = mix(Hash(i + vec3(0, 1, 1)), Hash(i + vec3(1, 1, 1)), u.x);
    return mix(mix(x00, x10, u.y), mix(x01, x11, u.y), u.z);
}

// Three octaves, stretched so the threshold sweeps the whole range evenly rather than mostly near the middle;
// kept below 1 so that a threshold of 1 cuts everything.
float DissolveNoise(vec3 p)
{
    float n = ValueNoise(p) * 0.57 + ValueNoise(p * 2.03 + 17.1) * 0.29 + ValueNoise(p * 4.01 + 31.7) * 0.14;
    return clamp((n - 0.5) * 1.7 + 0.5, 0.0, 0.9999);
}

void main()
{
    float n = DissolveNoise(fragNoisePos * _NoiseScale);
    // At 0 nothing is cut and no band shows; at 1 everything is cut, the band included.
    float cut = _Dissolve * (1.0 + _EdgeWidth) - _EdgeWidth;
    if (n < cut) discard;
    float band = _EdgeWidth > 0.0 ? 1.0 - clamp((n - cut) / _EdgeWidth, 0.0, 1.0) : 0.0;

    vec2 uv = fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vec4 albedo = texture(_MainTex, uv) * _Color;
    if (fragLit < 0.5)
    {
        // A sprite: its texture and vertex colour as the sprite batch draws them, blended, the band glowing on it.
        vec4 sprite = albedo * fragColor;
        finalColor = vec4(mix(sprite.rgb, _EdgeColor.rgb, band * _EdgeColor.a), sprite.a);
        return;
    }
    vec3 normal = normalize(fragNormal);
    if (!gl_FrontFacing) normal = -normal;
    // The screen-space shadow mask holds what lies behind (this surface is not in the depth pass): no shadow.
    vec3 c = Shade(albedo.rgb, fragWorldPos, normal, _Glossiness, 0.0);
    c = mix(c, _EdgeColor.rgb, band * _EdgeColor.a);
    finalColor = vec4(ApplyFog(c, fragWorldPos), 1.0);
}
