#version 330
#include "Include/Common.glsl"
// Sharp image and blurred copy mixed by each pixel's depth against the focal depth. Depths are shares of the
// camera's range, (eye depth − near) ÷ (far − near), as _focalDistance is; in front of the focus the blur grows
// with the difference times _nearBlurScale, behind it times _farBlurScale.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform sampler2D _CameraDepthTexture;
uniform float _focalDistance;
uniform float _nearBlurScale;
uniform float _farBlurScale;
out vec4 finalColor;

void main()
{
    float n = _ProjectionParams.y, f = _ProjectionParams.z;
    float depth = (LinearEyeDepth(texture(_CameraDepthTexture, fragTexCoord).r) - n) / (f - n);
    float away = depth - _focalDistance;
    float blur = away < 0.0 ? -away * _nearBlurScale : away * _farBlurScale;
    vec4 sharp = texture(_MainTex, fragTexCoord);
    vec4 soft = texture(_BlurTex, fragTexCoord);
    finalColor = mix(sharp, soft, clamp(blur, 0.0, 1.0));
}
