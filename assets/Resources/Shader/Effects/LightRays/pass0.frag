#version 330
// The pixels that send out rays: brighter than _ColorThreshold, weighted by their nearness to the light
// (within _LightRadius, in units of the image's height, falling off with the power _PowFactor).
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _ColorThreshold;
uniform vec4 _ViewPortLightPos;
uniform float _LightRadius;
uniform float _PowFactor;
out vec4 finalColor;

void main()
{
    vec3 c = max(texture(_MainTex, fragTexCoord).rgb - _ColorThreshold.rgb, 0.0);
    float aspect = _MainTex_TexelSize.z / _MainTex_TexelSize.w;
    float d = length((fragTexCoord - _ViewPortLightPos.xy) * vec2(aspect, 1.0));
    float near = pow(clamp(1.0 - d / max(_LightRadius, 1e-4), 0.0, 1.0), _PowFactor);
    // A light behind the camera lights nothing.
    float inFront = _ViewPortLightPos.z >= 0.0 ? 1.0 : 0.0;
    finalColor = vec4(c * near * inFront, 1.0);
}
