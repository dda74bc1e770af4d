#version 330
// What is brighter than _colorThreshold, per channel, and by how much.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _colorThreshold;
out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    finalColor = vec4(max(c.rgb - _colorThreshold.rgb, 0.0), 1.0);
}
