#version 330
// Folds the contact shadows into the shadow mask (this pass multiplies what it writes into the mask): a 3 × 3
// filter over the working texture that leaves out neighbours at another depth, then 1 − strength × shadow.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;        // red: how shadowed, green: eye depth
uniform vec4 _MainTex_TexelSize;
uniform float _ContactStrength;
out vec4 finalColor;

void main()
{
    vec2 here = texture(_MainTex, fragTexCoord).rg;
    float sum = 0.0, weight = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            vec2 s = texture(_MainTex, fragTexCoord + vec2(x, y) * _MainTex_TexelSize.xy).rg;
            float w = abs(s.g - here.g) < 0.05 * here.g + 0.02 ? 1.0 : 0.0;
            sum += s.r * w;
            weight += w;
        }
    float shadow = weight > 0.0 ? sum / weight : here.r;
    float lit = 1.0 - clamp(_ContactStrength, 0.0, 1.0) * shadow;
    finalColor = vec4(lit, lit, lit, 1.0);
}
