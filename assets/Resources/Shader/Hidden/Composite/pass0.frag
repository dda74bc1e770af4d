#version 330
// Lays an overlay camera's image (cleared to transparent) over what is already on screen.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord);
}
