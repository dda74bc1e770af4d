#version 330
// The image with the blurred bright parts added, tinted by _bloomColor and scaled by _bloomFactor.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform vec4 _bloomColor;
uniform float _bloomFactor;
out vec4 finalColor;

void main()
{
    vec4 image = texture(_MainTex, fragTexCoord);
    vec3 glow = texture(_BlurTex, fragTexCoord).rgb * _bloomColor.rgb * _bloomFactor;
    finalColor = vec4(image.rgb + glow, image.a);
}
