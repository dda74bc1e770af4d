#version 330
#include "Include/DepthNormals.glsl"
// Geometry edges over the eight neighbours at _SampleDistance pixels: each neighbour that lies on another
// surface than the centre adds to the edge, so corners and silhouettes come out thicker and smoother than
// with the two-diagonal test.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _EdgeOnly;
uniform vec4 _EdgeColor;
uniform vec4 _BackgroundColor;
uniform float _SampleDistance;
uniform vec4 _Sensitivity;
out vec4 finalColor;

void main()
{
    vec2 d = _MainTex_TexelSize.xy * _SampleDistance;
    vec4 centre = DepthNormalsAt(fragTexCoord);
    float breaks = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
        {
            if (x == 0 && y == 0) continue;
            // Side neighbours count double, as in a Sobel kernel.
            float weight = (x == 0 || y == 0) ? 2.0 : 1.0;
            breaks += weight * SurfaceBreak(centre, DepthNormalsAt(fragTexCoord + vec2(x, y) * d), _Sensitivity.xy);
        }
    float edge = clamp(breaks / 4.0, 0.0, 1.0);

    vec4 image = texture(_MainTex, fragTexCoord);
    vec4 overImage = mix(image, _EdgeColor, edge);
    vec4 overBackground = mix(_BackgroundColor, _EdgeColor, edge);
    finalColor = vec4(mix(overImage, overBackground, _EdgeOnly).rgb, image.a);
}
