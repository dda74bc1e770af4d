#version 330
// The engine's standard vertex stage: object to clip space, with world position, world normal,
// texture coordinate and vertex colour for the fragment stage. Matrices are row-vector products
// uploaded as they lie in memory, so "m * v" here is "v × M" on the CPU side.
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

// The depth pre-pass and the lit pass must produce identical depths.
invariant gl_Position;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
