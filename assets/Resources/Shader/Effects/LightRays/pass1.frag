#version 330
// Radial blur away from the light: each pixel averages samples taken towards _ViewPortLightPos, spaced by a
// share of its distance to the light that grows with _offsets (a share of the image's width), so the streaks
// point at the light and lengthen with every pass. The share is capped so the taps never pass the light, and
// taps further along weigh less, so a ray fades with its length instead of lighting the whole screen.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _ViewPortLightPos;
uniform vec4 _offsets;
out vec4 finalColor;

const int Taps = 6;

void main()
{
    vec2 towards = (_ViewPortLightPos.xy - fragTexCoord) * min(_offsets.xy * 40.0, vec2(0.1));
    vec4 sum = vec4(0.0);
    float weight = 1.0, total = 0.0;
    for (int k = 0; k < Taps; k++)
    {
        sum += texture(_MainTex, fragTexCoord + towards * float(k)) * weight;
        total += weight;
        weight *= 0.8;
    }
    finalColor = sum / total;
}
