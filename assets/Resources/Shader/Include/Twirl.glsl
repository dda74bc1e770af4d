// Shared by the twirl and the vortex. _CenterRadius: xy the centre, zw the radius per axis, viewport units.
// _RotationMatrix is the whole turn (rows (cos, -sin), (sin, cos), for "v * m"); the turn fades towards the rim,
// so the shaders turn by the angle itself, _Angle radians, weighted by the distance from the centre.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform mat4 _RotationMatrix;
uniform vec4 _CenterRadius;
uniform float _Angle;

// Where the pixel at uv samples the image when the area inside the radius turns by _Angle × weight(d),
// d being 0 at the centre and 1 at the rim. Offsets are scaled by the aspect so the turn is round on screen.
vec2 Turned(vec2 uv, float weight)
{
    float aspect = _MainTex_TexelSize.z / _MainTex_TexelSize.w;
    vec2 offset = (uv - _CenterRadius.xy) * vec2(aspect, 1.0);
    float a = _Angle * weight;
    float c = cos(a), s = sin(a);
    // The same sense as _RotationMatrix: counter-clockwise for a positive angle.
    vec2 turned = vec2(c * offset.x - s * offset.y, s * offset.x + c * offset.y);
    return _CenterRadius.xy + turned / vec2(aspect, 1.0);
}

float RimDistance(vec2 uv)
{
    return length((uv - _CenterRadius.xy) / max(_CenterRadius.zw, vec2(1e-5)));
}
