#version 330
// The standard vertex stage for meshes, plus where the dissolve's noise is read: the object-space position, so
// that the pattern sticks to the object as it moves and turns. Sprites (particles, text meshes) come without
// normals: they are drawn unlit and read the noise over their texture coordinates, the same on every sprite.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragWorldPos;
out vec3 fragNormal;
out vec3 fragNoisePos;
out float fragLit;

void main()
{
    // An attribute a draw does not supply reads as zero: sprites have no normal.
    bool mesh = dot(vertexNormal, vertexNormal) > 0.25;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = mesh ? normalize((matNormal * vec4(vertexNormal, 0.0)).xyz) : vec3(0.0, 0.0, -1.0);
    fragNoisePos = mesh ? vertexPosition : vec3(vertexTexCoord * 1.5, 0.0);
    fragLit = mesh ? 1.0 : 0.0;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
