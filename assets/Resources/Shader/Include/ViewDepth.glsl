// View-space positions from the camera's depth texture, and back to the screen. Needs Common.glsl before it.
// The matrices are the engine's globals of the camera drawing (row-vector matrices: "m * v" is "v × M").
uniform sampler2D _CameraDepthTexture;
uniform mat4 _CameraProjection;
uniform mat4 _CameraInvViewProjection;

// World position of what the depth texture holds at uv.
vec3 WorldAt(vec2 uv, float windowDepth)
{
    vec4 ndc = vec4(uv * 2.0 - 1.0, windowDepth * 2.0 - 1.0, 1.0);
    vec4 w = _CameraInvViewProjection * ndc;
    return w.xyz / w.w;
}

// Screen uv (and eye depth in z) of a view-space point.
vec3 ScreenOf(vec3 view)
{
    vec4 clip = _CameraProjection * vec4(view, 1.0);
    return vec3(clip.xy / clip.w * 0.5 + 0.5, view.z);
}

// Eye depth of the surface drawn at uv.
float EyeDepthAt(vec2 uv)
{
    return LinearEyeDepth(texture(_CameraDepthTexture, uv).r);
}
