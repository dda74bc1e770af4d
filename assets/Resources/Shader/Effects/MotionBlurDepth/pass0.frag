#version 330
// Camera motion blur: each pixel's world position is rebuilt from the depth texture with the inverse of this
// frame's view-projection, projected with last frame's, and the image is averaged along the screen motion
// between the two, scaled by _BlurSize. Matrices are world-to-clip for "m * v" (the engine's upload order).
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _CameraDepthTexture;
uniform float _BlurSize;
uniform mat4 _CurrentViewProjectionInverseMatrix;
uniform mat4 _PreviousViewProjectionMatrix;
out vec4 finalColor;

const int Samples = 6;

void main()
{
    float depth = texture(_CameraDepthTexture, fragTexCoord).r;
    vec4 clip = vec4(fragTexCoord * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    vec4 world = _CurrentViewProjectionInverseMatrix * clip;
    world /= world.w;
    vec4 previous = _PreviousViewProjectionMatrix * world;
    vec2 previousUv = previous.xy / previous.w * 0.5 + 0.5;
    vec2 motion = (fragTexCoord - previousUv) * _BlurSize;
    vec4 sum = vec4(0.0);
    for (int i = 0; i < Samples; i++)
    {
        float k = float(i) / float(Samples - 1);
        sum += texture(_MainTex, clamp(fragTexCoord - motion * k, 0.0, 1.0));
    }
    finalColor = sum / float(Samples);
}
