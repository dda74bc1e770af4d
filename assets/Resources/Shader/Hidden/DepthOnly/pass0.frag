#version 330
// Depth pre-pass and shadow casters: only the depth buffer is written.
out vec4 finalColor;
void main()
{
    finalColor = vec4(1.0);
}
