#version 330
#include "Include/DepthFog.glsl"
// The same fog thinned and thickened by _NoiseTex, which drifts across the screen at (_FogXSpeed, _FogYSpeed)
// per second; _NoiseAmount scales how far it swings the density.
uniform sampler2D _NoiseTex;
uniform float _FogXSpeed;
uniform float _FogYSpeed;
uniform float _NoiseAmount;

void main()
{
    vec4 image = texture(_MainTex, fragTexCoord);
    vec2 drift = vec2(_FogXSpeed, _FogYSpeed) * _Time.y;
    float noise = (texture(_NoiseTex, fragTexCoord + drift).r - 0.5) * _NoiseAmount;
    float fog = clamp(FogAmount(WorldPosition(fragTexCoord)) * (1.0 + noise), 0.0, 1.0);
    finalColor = vec4(mix(image.rgb, _FogColor.rgb, fog), image.a);
}
