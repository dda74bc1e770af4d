// A 7-tap Gaussian (sigma 1.5 taps) along one direction: the sample at k steps weighs exp(-k² / 4.5), normalised
// so the weights sum to 1. Taps 1 and 2 on each side are read with one bilinear fetch between them (at the offset
// that weighs them as the kernel does), so the seven taps cost five fetches.
const float CentreWeight = 0.2707;
const float NearWeight = 0.3280;   // taps 1 and 2 together
const float NearOffset = 1.3393;   // (1 × 0.2167 + 2 × 0.1113) ÷ 0.3280
const float FarWeight = 0.0366;    // tap 3

vec4 Blur7(sampler2D image, vec2 uv, vec2 step)
{
    return texture(image, uv) * CentreWeight
         + (texture(image, uv + step * NearOffset) + texture(image, uv - step * NearOffset)) * NearWeight
         + (texture(image, uv + step * 3.0) + texture(image, uv - step * 3.0)) * FarWeight;
}
