#version 330
#include "Include/Common.glsl"
// Frosted glass: the scene behind the pane, blurred by _Blur (0 the sharpest level, 3 the most blurred, levels
// mixed in between) from "_GrabBlurTexture_0" to "_GrabBlurTexture_3", scattered by a fine frost of _Frost
// pixels, tinted by _TintColor (its alpha how much), with a bright rim at grazing angles and at the pane's edge.
in vec2 fragTexCoord;
in vec3 fragWorldPos;
in vec3 fragNormal;
uniform sampler2D _GrabBlurTexture_0;
uniform sampler2D _GrabBlurTexture_1;
uniform sampler2D _GrabBlurTexture_2;
uniform sampler2D _GrabBlurTexture_3;
uniform float _Blur;
uniform vec4 _TintColor;
uniform float _Frost;
out vec4 finalColor;

vec2 Scatter(vec2 p)
{
    vec2 q = fract(p * vec2(0.1031, 0.1030));
    q += dot(q, q.yx + 33.33);
    return fract((q.xx + q.yx) * q.xy) * 2.0 - 1.0;
}

void main()
{
    vec2 uv = (gl_FragCoord.xy + Scatter(floor(fragTexCoord * 512.0)) * _Frost) / _ScreenParams.xy;
    float b = clamp(_Blur, 0.0, 3.0);
    vec3 l0 = texture(_GrabBlurTexture_0, uv).rgb;
    vec3 l1 = texture(_GrabBlurTexture_1, uv).rgb;
    vec3 l2 = texture(_GrabBlurTexture_2, uv).rgb;
    vec3 l3 = texture(_GrabBlurTexture_3, uv).rgb;
    vec3 c = b < 1.0 ? mix(l0, l1, b) : b < 2.0 ? mix(l1, l2, b - 1.0) : mix(l2, l3, b - 2.0);
    c = mix(c, _TintColor.rgb, _TintColor.a);
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_WorldSpaceCameraPos - fragWorldPos);
    float rim = pow(1.0 - abs(dot(n, v)), 3.0) * 0.25;
    vec2 e = min(fragTexCoord, 1.0 - fragTexCoord);
    float edge = 1.0 - smoothstep(0.0, 0.025, min(e.x, e.y));
    finalColor = vec4(c + rim + edge * 0.22, 1.0);
}
