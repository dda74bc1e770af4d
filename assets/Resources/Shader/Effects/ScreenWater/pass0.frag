#version 330
// Water drops running down the screen. _ScreenWaterDropTex holds drop normals (rg, 0.5 = flat) and a mask (b);
// three layers of it at different scales slide down at _DropSpeed (the slower, larger layers behind), and each
// drop bends the image by its normal times _Distortion pixels.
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
    vec2 p = uv * vec2(_SizeX, _SizeY) * scale;
    p.y += _CurTime * _DropSpeed * speed * 0.05;
    vec3 drop = texture(_ScreenWaterDropTex, p).rgb;
    return vec3((drop.rg - 0.5) * 2.0, drop.b);
}

void main()
{
    vec3 a = Layer(fragTexCoord, 1.0, 1.0);
    vec3 b = Layer(fragTexCoord + vec2(0.37, 0.11), 1.7, 0.7);
    vec3 c = Layer(fragTexCoord + vec2(0.71, 0.53), 2.9, 0.45);
    vec2 bend = a.xy * a.z + b.xy * b.z * 0.7 + c.xy * c.z * 0.5;
    float wet = clamp(a.z + b.z + c.z, 0.0, 1.0);
    vec2 uv = fragTexCoord + bend * _Distortion * _MainTex_TexelSize.xy;
    vec4 image = texture(_MainTex, clamp(uv, 0.0, 1.0));
    // A drop catches a little light.
    finalColor = vec4(image.rgb + wet * 0.06, image.a);
}
