#version 330
// A calm vertical gradient from the horizon colour up to the sky colour, by view elevation.
in vec2 fragTexCoord;
uniform mat4 _CameraInvViewProjection;
uniform vec3 _WorldSpaceCameraPos;
uniform vec4 _SkyTop;
uniform vec4 _SkyHorizon;
out vec4 finalColor;
void main()
{
    vec4 p = _CameraInvViewProjection * vec4(fragTexCoord * 2.0 - 1.0, 1.0, 1.0);
    vec3 dir = normalize(p.xyz / p.w - _WorldSpaceCameraPos);
    float t = smoothstep(-0.05, 0.6, dir.y);
    finalColor = vec4(mix(_SkyHorizon.rgb, _SkyTop.rgb, t), 1.0);
}
