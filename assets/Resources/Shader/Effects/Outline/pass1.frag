#version 330
// The rim: the blurred silhouette (_BlurTex) where the sharp one (_MainTex) is not.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _BlurTex;
out vec4 finalColor;

void main()
{
    finalColor = max(texture(_BlurTex, fragTexCoord) - texture(_MainTex, fragTexCoord), vec4(0.0));
}
