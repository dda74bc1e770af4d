#version 330
// Camera-facing particles: texture × vertex colour × tint, blended over the scene.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _TintColor;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * fragColor * _TintColor;
}
