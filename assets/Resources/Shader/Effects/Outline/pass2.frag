#version 330
// The image with the rim (_BlurTex) added, _OutlineStrength times over.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
uniform float _OutlineStrength;
out vec4 finalColor;

void main()
{
    vec4 image = texture(_MainTex, fragTexCoord);
    vec4 rim = texture(_BlurTex, fragTexCoord);
    finalColor = vec4(image.rgb + rim.rgb * _OutlineStrength, image.a);
}
