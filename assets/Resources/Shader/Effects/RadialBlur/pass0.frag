#version 330
// Radial blur: each pixel averages _SampleCount samples taken on the way towards _BlurCenter, the k-th at
// k × _BlurDegree of the distance, so streaks grow with the distance from the centre.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _BlurCenter;
uniform float _BlurDegree;
uniform int _SampleCount;
out vec4 finalColor;

const int MaxSamples = 64;

void main()
{
    vec2 towards = _BlurCenter.xy - fragTexCoord;
    int count = clamp(_SampleCount, 1, MaxSamples);
    vec4 sum = vec4(0.0);
    for (int k = 0; k < MaxSamples; k++)
    {
        if (k >= count) break;
        sum += texture(_MainTex, fragTexCoord + towards * (_BlurDegree * float(k)));
    }
    finalColor = sum / float(count);
}
