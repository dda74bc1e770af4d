#version 330
#include "Include/DepthNormals.glsl"
// Geometry edges by a Roberts cross over the depth-and-normals texture: the two diagonals of a square of
// _SampleDistance pixels are compared; where either pair lies on different surfaces, the pixel is an edge.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _EdgeOnly;
uniform vec4 _EdgeColor;
uniform vec4 _BackgroundColor;
uniform float _SampleDistance;
uniform vec4 _Sensitivity;   // (normals, depth, 0, 0)
out vec4 finalColor;

void main()
{
    vec2 d = _MainTex_TexelSize.xy * _SampleDistance;
    vec4 a = DepthNormalsAt(fragTexCoord + vec2(-d.x, d.y));
    vec4 b = DepthNormalsAt(fragTexCoord + vec2(d.x, -d.y));
    vec4 c = DepthNormalsAt(fragTexCoord + d);
    vec4 e = DepthNormalsAt(fragTexCoord - d);
    float edge = max(SurfaceBreak(a, b, _Sensitivity.xy), SurfaceBreak(c, e, _Sensitivity.xy));

    vec4 image = texture(_MainTex, fragTexCoord);
    vec4 overImage = mix(image, _EdgeColor, edge);
    vec4 overBackground = mix(_BackgroundColor, _EdgeColor, edge);
    finalColor = vec4(mix(overImage, overBackground, _EdgeOnly).rgb, image.a);
}
