#version 330
#include "Include/DepthFog.glsl"
void main()
{
    vec4 image = texture(_MainTex, fragTexCoord);
    finalColor = vec4(mix(image.rgb, _FogColor.rgb, FogAmount(WorldPosition(fragTexCoord))), image.a);
}
