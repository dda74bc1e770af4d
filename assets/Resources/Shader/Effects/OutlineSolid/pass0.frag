#version 330
// A renderer's silhouette in one colour, for the outline effect.
uniform vec4 _OutlineCol;
out vec4 finalColor;

void main()
{
    finalColor = _OutlineCol;
}
