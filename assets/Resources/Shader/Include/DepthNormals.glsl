// The camera's depth-and-normals texture: view-space normal in rgb (-1..1), eye depth ÷ far in a (0..1; the
// clear value 1 means nothing was drawn there).
uniform sampler2D _CameraDepthNormalsTexture;

vec4 DepthNormalsAt(vec2 uv)
{
    return texture(_CameraDepthNormalsTexture, uv);
}

// 1 where two samples lie on different surfaces: their normals turn apart or their depths jump, each test
// scaled by its sensitivity (x normals, y depth).
float SurfaceBreak(vec4 a, vec4 b, vec2 sensitivity)
{
    vec3 dn = abs(a.rgb - b.rgb) * sensitivity.x;
    float normalBreak = (dn.x + dn.y + dn.z) > 0.3 ? 1.0 : 0.0;
    float dd = abs(a.a - b.a) * sensitivity.y;
    float depthBreak = dd > 0.09 * min(a.a, b.a) + 0.0005 ? 1.0 : 0.0;
    return max(normalBreak, depthBreak);
}
