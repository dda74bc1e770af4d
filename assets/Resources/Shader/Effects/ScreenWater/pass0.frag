#version 330
// Water drops running down the screen. _ScreenWaterDropTex holds drop normals (rg, 0.5 = flat) and how much
// water is there (b). Two layers of it slide down at _DropSpeed, a large slow one and a small quick one; the
// pattern is laid out in the image's proportions so drops stay round, one tile a screen-height ÷ (2 × _SizeY)
// tall and ÷ (2 × _SizeX) wide. Each drop bends the image by its normal times _Distortion pixels and catches a
// little light on its upper side.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform sampler2D _ScreenWaterDropTex;
uniform float _CurTime;
uniform float _Distortion;
uniform float _SizeX;
uniform float _SizeY;
uniform float _DropSpeed;
out vec4 finalColor;

vec3 Layer(vec2 uv, float scale, float speed)
{
    float aspect = _MainTex_TexelSize.z / _MainTex_TexelSize.w;
    vec2 p = uv * vec2(aspect * _SizeX, _SizeY) * 2.0 * scale;
    p.y += _CurTime * _DropSpeed * speed * 0.05;
    vec3 drop = texture(_ScreenWaterDropTex, p).rgb;
    return vec3((drop.rg - 0.5) * 2.0, drop.b);
}

void main()
{
    vec3 big = Layer(fragTexCoord, 1.0, 1.0);
    vec3 small = Layer(fragTexCoord + vec2(0.37, 0.11), 1.9, 1.6);
    vec2 bend = big.xy * big.z + small.xy * small.z * 0.6;
    vec2 uv = fragTexCoord + bend * _Distortion * _MainTex_TexelSize.xy;
    vec4 image = texture(_MainTex, clamp(uv, 0.0, 1.0));
    float shine = max(dot(big.xy, vec2(-0.45, 0.9)), 0.0) * big.z + max(dot(small.xy, vec2(-0.45, 0.9)), 0.0) * small.z * 0.6;
    finalColor = vec4(image.rgb + shine * 0.18, image.a);
}
