#version 330
#include "Include/Common.glsl"
#include "Include/Lighting.glsl"
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorldPos;
in vec3 fragNormal;

uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;   // tiling (xy) and offset (zw)
uniform vec4 _Color;
uniform float _Glossiness;
uniform float _ReceiveShadows;

out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vec4 albedo = texture(_MainTex, uv) * _Color;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 c = Shade(albedo.rgb, fragWorldPos, n, _Glossiness, _ReceiveShadows);
    finalColor = vec4(ApplyFog(c, fragWorldPos), albedo.a);
}
