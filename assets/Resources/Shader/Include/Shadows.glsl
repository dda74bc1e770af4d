// The sun's shadow at a world position, from its shadow map: 1 lit, 0 in full shadow, the light's strength
// applied. Hard shadows take one comparison tap; soft ones (SHADOWS_SOFT) take four, each a bilinear comparison,
// on a square turned a little and each pixel's own, so the penumbra is smooth rather than stepped.
uniform sampler2DShadow _ShadowMap;
uniform mat4 _ShadowMatrix;      // world to shadow-map uv and depth
uniform vec4 _ShadowParams;      // strength, bias (map depth units), unused (the keywords say hard or soft), 1/size

float SunShadowAt(vec3 world)
{
    vec4 sc = _ShadowMatrix * vec4(world, 1.0);
    vec3 s = sc.xyz / sc.w;
    if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
    float ref = s.z - _ShadowParams.y;
#if defined(SHADOWS_SOFT)
    // Four taps 1.8 texels out along the diagonals, on a square turned by a per-pixel angle (interleaved gradient
    // noise): the same spread as a 4 × 4 grid of taps 1.6 texels apart, its steps broken into a fine grain.
    float angle = 6.2831853 * fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    float c = cos(angle), sn = sin(angle);
    float r = 1.8 * _ShadowParams.w;
    vec2 a = vec2(c, sn) * r;
    vec2 b = vec2(-sn, c) * r;
    float lit = texture(_ShadowMap, vec3(s.xy + a, ref)) + texture(_ShadowMap, vec3(s.xy - a, ref))
              + texture(_ShadowMap, vec3(s.xy + b, ref)) + texture(_ShadowMap, vec3(s.xy - b, ref));
    lit *= 0.25;
#else
    float lit = texture(_ShadowMap, vec3(s.xy, ref));
#endif
    return 1.0 - _ShadowParams.x * (1.0 - lit);
}
