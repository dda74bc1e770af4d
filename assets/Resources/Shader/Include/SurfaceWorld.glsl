// The surface seen at a pixel, rebuilt in world space from the camera's depth-and-normals texture. Needs
// Common.glsl (for _ProjectionParams) and DepthNormals.glsl before it. _CamToWorld is the camera's view-to-world
// matrix (set by the effect); _CameraProjection is the engine's global of the camera drawing.
uniform mat4 _CamToWorld;
uniform mat4 _CameraProjection;

struct Surface
{
    bool found;      // false where nothing was drawn (the sky)
    vec3 view;       // position in view space (z forward, in front of the camera)
    vec3 world;      // position in world space
    vec3 normal;     // world-space unit normal
};

Surface SurfaceAt(vec2 uv)
{
    vec4 dn = DepthNormalsAt(uv);
    Surface s;
    s.found = dn.a < 0.9999;
    float z = dn.a * _ProjectionParams.z;
    vec2 ndc = uv * 2.0 - 1.0;
    s.view = vec3(ndc.x * z / _CameraProjection[0][0], ndc.y * z / _CameraProjection[1][1], z);
    s.world = (_CamToWorld * vec4(s.view, 1.0)).xyz;
    vec3 n = (_CamToWorld * vec4(dn.rgb, 0.0)).xyz;
    s.normal = length(n) > 1e-4 ? normalize(n) : vec3(0.0, 1.0, 0.0);
    return s;
}
