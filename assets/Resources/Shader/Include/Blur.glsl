// A 7-tap Gaussian (sigma 1.5 taps) along one direction: the sample at k steps weighs exp(-k² / 4.5),
// normalised so the weights sum to 1.
const float BlurWeights[4] = float[4](0.2707, 0.2167, 0.1113, 0.0366);

vec4 Blur7(sampler2D image, vec2 uv, vec2 step)
{
    vec4 sum = texture(image, uv) * BlurWeights[0];
    for (int k = 1; k < 4; k++)
    {
        sum += texture(image, uv + step * float(k)) * BlurWeights[k];
        sum += texture(image, uv - step * float(k)) * BlurWeights[k];
    }
    return sum;
}
