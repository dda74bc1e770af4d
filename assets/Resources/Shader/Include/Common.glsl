// Engine globals and helpers shared by the engine's shaders and the screen effects.
uniform vec4 _Time;              // (t/20, t, 2t, 3t)
uniform vec4 _ScreenParams;      // (width, height, 1 + 1/width, 1 + 1/height)
uniform vec4 _ProjectionParams;  // (1, near, far, 1/far)
uniform vec3 _WorldSpaceCameraPos;

// Window depth (0..1, as stored in _CameraDepthTexture) to distance along the view axis.
float LinearEyeDepth(float d)
{
    float n = _ProjectionParams.y;
    float f = _ProjectionParams.z;
    return 2.0 * n * f / (f + n - (2.0 * d - 1.0) * (f - n));
}

// Window depth to eye depth ÷ far (0 at the eye, 1 at the far plane).
float Linear01Depth(float d)
{
    return LinearEyeDepth(d) * _ProjectionParams.w;
}
