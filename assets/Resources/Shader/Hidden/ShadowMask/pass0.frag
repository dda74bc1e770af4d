#version 330
// Screen-space shadow mask of the sun: rebuild each pixel's world position from the camera depth,
// look it up in the shadow map, filter, and fade out towards the shadow distance.
in vec2 fragTexCoord;
uniform sampler2D _CameraDepthTexture;
uniform sampler2DShadow _ShadowMap;
uniform mat4 _ShadowMatrix;
uniform mat4 _CameraInvViewProjection;
uniform vec4 _ShadowParams;   // strength, bias (map depth units), soft (1/0), 1/size
uniform vec4 _ProjectionParams;
out vec4 finalColor;

void main()
{
    float d = texture(_CameraDepthTexture, fragTexCoord).r;
    if (d >= 1.0) { finalColor = vec4(1.0); return; }
    vec4 ndc = vec4(fragTexCoord * 2.0 - 1.0, d * 2.0 - 1.0, 1.0);
    vec4 world = _CameraInvViewProjection * ndc;
    world /= world.w;
    vec4 sc = _ShadowMatrix * world;
    vec3 s = sc.xyz / sc.w;
    if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) { finalColor = vec4(1.0); return; }
    float ref = s.z - _ShadowParams.y;
    float lit;
    if (_ShadowParams.z > 0.5)
    {
        // 16 bilinear comparison taps on a rotated grid: soft, even penumbrae.
        float r = 1.6 * _ShadowParams.w;
        lit = 0.0;
        for (int i = -2; i < 2; i++)
            for (int j = -2; j < 2; j++)
            {
                vec2 o = (vec2(i, j) + 0.5) * r;
                lit += texture(_ShadowMap, vec3(s.xy + vec2(o.x * 0.96 - o.y * 0.28, o.x * 0.28 + o.y * 0.96), ref));
            }
        lit /= 16.0;
    }
    else
    {
        lit = texture(_ShadowMap, vec3(s.xy, ref));
    }
    float shadow = 1.0 - _ShadowParams.x * (1.0 - lit);
    finalColor = vec4(shadow, shadow, shadow, 1.0);
}
