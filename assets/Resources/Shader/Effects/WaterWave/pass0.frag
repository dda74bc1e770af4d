#version 330
// A ring wave: around _startPos (viewport units; offsets measured in the image's proportions) a ring at
// distance _curWaveDis, _waveWidth wide, bends the image outwards by a ripple
// sin(distance × _distanceFactor + time × _timeFactor) × _totalFactor. The ring fades as it spreads.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Time;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
uniform vec4 _startPos;
out vec4 finalColor;

void main()
{
    float aspect = _MainTex_TexelSize.z / _MainTex_TexelSize.w;
    vec2 offset = (fragTexCoord - _startPos.xy) * vec2(aspect, 1.0);
    float dist = length(offset);
    float fromRing = abs(dist - _curWaveDis);
    float ring = 1.0 - clamp(fromRing / max(_waveWidth, 1e-4), 0.0, 1.0);
    float fade = 1.0 / (1.0 + 3.0 * _curWaveDis);
    float ripple = sin(dist * _distanceFactor + _Time.y * _timeFactor) * _totalFactor * 0.015;
    vec2 direction = dist > 1e-5 ? offset / dist : vec2(0.0);
    vec2 uv = fragTexCoord + direction / vec2(aspect, 1.0) * ripple * ring * fade;
    finalColor = texture(_MainTex, clamp(uv, 0.0, 1.0));
}
