#version 330

// Shared vertex stage of the Mobile/Diffuse family: one directional light, per-vertex.
// With SKINNED defined (skinned meshes) the vertex is first posed by up to four bones of the
// palette "_BoneMatrices", which takes it from the bind pose into the mesh's own space.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef SKINNED
layout(location = 6) in vec4 vertexBoneIds;
layout(location = 7) in vec4 vertexBoneWeights;
uniform mat4 _BoneMatrices[64];
#endif

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 _LightDir;

out vec2 fragTexCoord;
out vec4 fragColor;
out float fragLight;

void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
    vec3 normalIn = vertexNormal;
#ifdef SKINNED
    mat4 skin = _BoneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
              + _BoneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
              + _BoneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
              + _BoneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
    position = skin * position;
    normalIn = mat3(skin) * vertexNormal;
#endif
    vec3 normal = normalize(vec3(matNormal * vec4(normalIn, 0.0)));
    fragLight = max(dot(normal, normalize(-_LightDir)), 0.0);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * position;
}
