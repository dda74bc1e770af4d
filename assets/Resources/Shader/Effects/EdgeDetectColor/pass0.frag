#version 330
// Colour edges: a Sobel filter on the luminance of the image; strong gradients become _EdgeColor.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;   // (1/w, 1/h, w, h)
uniform float _EdgeOnly;
uniform vec4 _EdgeColor;
uniform vec4 _BackgroundColor;
out vec4 finalColor;

float Luma(vec2 offset)
{
    vec3 c = texture(_MainTex, fragTexCoord + offset * _MainTex_TexelSize.xy).rgb;
    return dot(c, vec3(0.299, 0.587, 0.114));
}

void main()
{
    float tl = Luma(vec2(-1, 1)), t = Luma(vec2(0, 1)), tr = Luma(vec2(1, 1));
    float l = Luma(vec2(-1, 0)), r = Luma(vec2(1, 0));
    float bl = Luma(vec2(-1, -1)), b = Luma(vec2(0, -1)), br = Luma(vec2(1, -1));
    float gx = (tr + 2.0 * r + br) - (tl + 2.0 * l + bl);
    float gy = (tl + 2.0 * t + tr) - (bl + 2.0 * b + br);
    float edge = clamp(length(vec2(gx, gy)), 0.0, 1.0);

    vec4 image = texture(_MainTex, fragTexCoord);
    vec4 overImage = mix(image, _EdgeColor, edge);
    vec4 overBackground = mix(_BackgroundColor, _EdgeColor, edge);
    finalColor = vec4(mix(overImage, overBackground, _EdgeOnly).rgb, image.a);
}
