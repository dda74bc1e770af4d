#version 330
// Accumulation: the new image is laid over the accumulated one with weight _BlurAmount. Premultiplied blending
// (shader.ini) gives new × w + old × (1 − w) in colour and keeps the accumulation opaque.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _BlurAmount;
out vec4 finalColor;

void main()
{
    vec3 image = texture(_MainTex, fragTexCoord).rgb;
    finalColor = vec4(image * _BlurAmount, _BlurAmount);
}
