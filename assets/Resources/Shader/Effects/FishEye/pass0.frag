#version 330
// Fish-eye: the middle is magnified and the corners squeezed. A pixel at offset c from the centre samples the
// image at c scaled by 1 - k(1 - 4|c|²): the centre reads from nearer in (magnified 1/(1 - k) times), the middle
// of each side stays where it is and the corners read from further out. k per axis is ten times "intensity"
// (whose x already follows the image's aspect), kept below 1 so the centre never collapses to a point.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 intensity;
out vec4 finalColor;

void main()
{
    vec2 c = fragTexCoord - 0.5;
    vec2 k = min(intensity.xy * 10.0, vec2(0.9));
    vec2 uv = 0.5 + c * (1.0 - k * (1.0 - 4.0 * dot(c, c)));
    finalColor = texture(_MainTex, clamp(uv, 0.0, 1.0));
}
