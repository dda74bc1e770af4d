// Soft sun + hemisphere ambient + point lights + the sun's shadow + scene fog.
uniform vec4 _LightDirection;    // towards the sun; w = 1 when there is one
uniform vec4 _LightColor;        // colour × intensity
uniform vec4 _AmbientSky;
uniform vec4 _AmbientGround;
uniform vec4 _PointLight0, _PointLight1, _PointLight2, _PointLight3;   // position, range
uniform vec4 _PointColor0, _PointColor1, _PointColor2, _PointColor3;
uniform vec4 _FogColor;
uniform vec4 _FogParams;         // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end

// The sun's shadow on this pixel, as the renderer has it this frame: from the screen-space mask when one is built
// (SHADOWS_SCREEN), from the shadow map directly otherwise (SHADOWS_HARD, SHADOWS_SOFT), none without a shadow.
#if defined(SHADOWS_SCREEN)
uniform sampler2D _ShadowMask;   // 1 lit, 0 in shadow (screen space)
float SunShadow(vec3 p) { return texture(_ShadowMask, gl_FragCoord.xy / _ScreenParams.xy).r; }
#elif defined(SHADOWS_HARD) || defined(SHADOWS_SOFT)
#include "Include/Shadows.glsl"
float SunShadow(vec3 p) { return SunShadowAt(p); }
#else
float SunShadow(vec3 p) { return 1.0; }
#endif

vec3 PointLight(vec4 posRange, vec4 color, vec3 p, vec3 n)
{
    vec3 d = posRange.xyz - p;
    float dist = length(d);
    float k = clamp(1.0 - dist / posRange.w, 0.0, 1.0);
    float wrap = clamp((dot(n, d / max(dist, 1e-4)) + 0.3) / 1.3, 0.0, 1.0);
    return color.rgb * wrap * k * k;
}

// Lit colour of a surface with albedo at world position p, normal n, seen from the camera.
vec3 Shade(vec3 albedo, vec3 p, vec3 n, float smoothness, float receiveShadow)
{
    vec3 l = normalize(_LightDirection.xyz);
    // Wrapped diffuse keeps the terminator soft.
    float ndl = clamp((dot(n, l) + 0.25) / 1.25, 0.0, 1.0);
    float shadow = mix(1.0, SunShadow(p), receiveShadow);
    vec3 hemi = mix(_AmbientGround.rgb, _AmbientSky.rgb, n.y * 0.5 + 0.5);
    vec3 v = normalize(_WorldSpaceCameraPos - p);
    vec3 h = normalize(l + v);
    float specular = pow(clamp(dot(n, h), 0.0, 1.0), mix(8.0, 64.0, smoothness)) * smoothness * 0.35;
    // A faint rim lifts silhouettes off the background.
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.12;
    vec3 direct = _LightColor.rgb * _LightDirection.w * (ndl * shadow);
    // Without a point light in the scene (POINT_LIGHTS off) all four are black: no need to work them out per pixel.
#if defined(POINT_LIGHTS)
    vec3 points = PointLight(_PointLight0, _PointColor0, p, n) + PointLight(_PointLight1, _PointColor1, p, n)
                + PointLight(_PointLight2, _PointColor2, p, n) + PointLight(_PointLight3, _PointColor3, p, n);
#else
    vec3 points = vec3(0.0);
#endif
    vec3 c = albedo * (hemi + direct + points) + _LightColor.rgb * specular * shadow + hemi * rim;
    // A soft shoulder instead of a hard clip: bright sunlit faces keep their colour.
    return 1.0 - exp(-c * 1.25);
}

vec3 ApplyFog(vec3 c, vec3 p)
{
    if (_FogParams.x < 0.5) return c;
    float d = length(p - _WorldSpaceCameraPos);
    float f;
    if (_FogParams.x < 1.5) f = clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 1e-4), 0.0, 1.0);
    else if (_FogParams.x < 2.5) f = exp(-_FogParams.y * d);
    else f = exp(-(_FogParams.y * d) * (_FogParams.y * d));
    return mix(_FogColor.rgb, c, f);
}
