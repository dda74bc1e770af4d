#version 330
// The image with the rays added, coloured by _LightColor and scaled by _LightFactor.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform vec4 _LightColor;
uniform float _LightFactor;
out vec4 finalColor;

void main()
{
    vec4 image = texture(_MainTex, fragTexCoord);
    finalColor = vec4(image.rgb + texture(_BlurTex, fragTexCoord).rgb * _LightColor.rgb * _LightFactor, image.a);
}
