#version 330

// Shared vertex stage of the Mobile/Diffuse family: one directional light, per-vertex.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 _LightDir;

out vec2 fragTexCoord;
out vec4 fragColor;
out float fragLight;

void main()
{
    vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragLight = max(dot(normal, normalize(-_LightDir)), 0.0);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
