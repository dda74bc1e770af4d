#version 330
#include "Include/Common.glsl"
#include "Include/ViewDepth.glsl"
// View-space reflections. For each pixel the surface is rebuilt from the depth texture (its normal from the
// neighbouring depths), the view ray is mirrored about it in view space (_WorldToView) and marched: a step hits
// where it is behind the front surface drawn there and in front of that object's back face (_BackfaceTex, eye
// depth ÷ far of the back faces). A hit is refined by halving and shows the image there, fading out towards the
// screen's edges, the end of the ray and for rays that turn back to the camera.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BackfaceTex;
uniform mat4 _WorldToView;
uniform float _Reflectivity;
uniform float _UpThreshold;
uniform float _MaxDistance;
uniform int _Steps;
uniform float _Thickness;
out vec4 finalColor;

vec3 ViewAt(vec2 uv)
{
    float d = texture(_CameraDepthTexture, uv).r;
    return (_WorldToView * vec4(WorldAt(uv, d), 1.0)).xyz;
}

// True where the view point p is inside what is drawn at its screen position. The back face is read only for a
// point behind the front one (most steps are in front of everything).
bool Inside(vec3 p, out vec2 uv)
{
    vec3 s = ScreenOf(p);
    uv = s.xy;
    float front = EyeDepthAt(uv);
    if (p.z <= front + 0.02) return false;
    float back = texture(_BackfaceTex, uv).r * _ProjectionParams.z;
    bool noBack = back >= _ProjectionParams.z * 0.9999 || back < front;
    return noBack ? p.z < front + _Thickness : p.z < back + 0.02;
}

void main()
{
    vec4 image = texture(_MainTex, fragTexCoord);
    float d = texture(_CameraDepthTexture, fragTexCoord).r;
    if (d >= 1.0) { finalColor = image; return; }
    vec3 view = ViewAt(fragTexCoord);
    vec2 texel = 1.0 / _ScreenParams.xy;
    // The normal from the nearer neighbour on each axis, so that edges do not bend it.
    vec3 r = ViewAt(fragTexCoord + vec2(texel.x, 0.0)) - view, l = view - ViewAt(fragTexCoord - vec2(texel.x, 0.0));
    vec3 u = ViewAt(fragTexCoord + vec2(0.0, texel.y)) - view, b = view - ViewAt(fragTexCoord - vec2(0.0, texel.y));
    vec3 dx = abs(r.z) < abs(l.z) ? r : l;
    vec3 dy = abs(u.z) < abs(b.z) ? u : b;
    vec3 n = normalize(cross(dy, dx));
    vec3 worldUp = transpose(mat3(_WorldToView)) * n;
    float reflective = smoothstep(_UpThreshold, min(_UpThreshold + 0.2, 1.0), worldUp.y);
    if (reflective <= 0.0) { finalColor = image; return; }

    vec3 eye = normalize(view);
    vec3 ray = reflect(eye, n);
    float facing = clamp(dot(-eye, n), 0.0, 1.0);
    float fresnel = _Reflectivity + (1.0 - _Reflectivity) * pow(1.0 - facing, 5.0);
    int steps = max(_Steps, 1);
    float stepLength = _MaxDistance / float(steps);
    float jitter = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    vec3 p = view + n * 0.02 + ray * stepLength * jitter;
    vec2 hitUv = vec2(0.0);
    float hit = 0.0, travelled = 0.0;
    for (int i = 0; i < steps; i++)
    {
        vec3 q = p + ray * stepLength;
        if (q.z <= _ProjectionParams.y) break;
        vec2 uv;
        bool inside = Inside(q, uv);
        if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0) break;
        if (inside)
        {
            // Halve the last step until the ray sits on the surface.
            vec3 a = p, z = q;
            for (int k = 0; k < 4; k++)
            {
                vec3 m = (a + z) * 0.5;
                vec2 mu;
                if (Inside(m, mu)) z = m; else a = m;
            }
            hitUv = ScreenOf(z).xy;
            hit = 1.0;
            travelled = length(z - view);
            break;
        }
        p = q;
    }
    if (hit < 0.5) { finalColor = image; return; }
    vec2 edge = min(hitUv, 1.0 - hitUv);
    float fade = smoothstep(0.0, 0.08, min(edge.x, edge.y)) * (1.0 - smoothstep(_MaxDistance * 0.6, _MaxDistance, travelled))
               * smoothstep(-0.1, 0.2, ray.z);
    vec3 seen = texture(_MainTex, hitUv).rgb;
    finalColor = vec4(mix(image.rgb, seen, clamp(fresnel * reflective * fade, 0.0, 1.0)), image.a);
}
