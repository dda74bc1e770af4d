#version 330
// A circular mask: the image stays inside a circle of _Radius (in units of the image's height) around the
// centre and fades to black over a thin rim outside it.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _Radius;
out vec4 finalColor;

void main()
{
    float aspect = _MainTex_TexelSize.z / _MainTex_TexelSize.w;
    vec2 c = (fragTexCoord - 0.5) * vec2(aspect, 1.0);
    float rim = 2.0 * _MainTex_TexelSize.y;
    float inside = 1.0 - smoothstep(_Radius - rim, _Radius + rim, length(c));
    vec4 image = texture(_MainTex, fragTexCoord);
    finalColor = vec4(image.rgb * inside, image.a);
}
