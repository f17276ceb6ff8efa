#version 330

// Shared vertex stage of the Mobile/Diffuse family: one directional light, per-vertex.
// With SKINNED defined (skinned meshes) the vertex is first posed by up to four bones of the
// palette "_BoneMatrices", which takes it from the bind pose into the mesh's own space.
// With INSTANCED defined the draw shows many copies of the mesh; each copy (gl_InstanceID) reads
// its model and normal matrices, and its palette, from a row of the float texture "_InstanceData":
// four texels per matrix, model at 0, normal at 4, bone b at 8 + 4b.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef SKINNED
layout(location = 6) in vec4 vertexBoneIds;
layout(location = 7) in vec4 vertexBoneWeights;
#ifndef INSTANCED
uniform mat4 _BoneMatrices[64];
#endif
#endif

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec3 _LightDir;
#ifdef INSTANCED
uniform sampler2D _InstanceData;

mat4 copyMatrix(int texel)
{
    return mat4(texelFetch(_InstanceData, ivec2(texel, gl_InstanceID), 0),
                texelFetch(_InstanceData, ivec2(texel + 1, gl_InstanceID), 0),
                texelFetch(_InstanceData, ivec2(texel + 2, gl_InstanceID), 0),
                texelFetch(_InstanceData, ivec2(texel + 3, gl_InstanceID), 0));
}
#define BONE(i) copyMatrix(8 + 4 * int(i))
#else
#define BONE(i) _BoneMatrices[int(i)]
#endif

out vec2 fragTexCoord;
out vec4 fragColor;
out float fragLight;

void main()
{
    vec4 position = vec4(vertexPosition, 1.0);
    vec3 normalIn = vertexNormal;
#ifdef SKINNED
    mat4 skin = BONE(vertexBoneIds.x) * vertexBoneWeights.x
              + BONE(vertexBoneIds.y) * vertexBoneWeights.y
              + BONE(vertexBoneIds.z) * vertexBoneWeights.z
              + BONE(vertexBoneIds.w) * vertexBoneWeights.w;
    position = skin * position;
    normalIn = mat3(skin) * vertexNormal;
#endif
#ifdef INSTANCED
    mat4 normalMatrix = copyMatrix(4);
    gl_Position = matProjection * (matView * (copyMatrix(0) * position));
#else
    mat4 normalMatrix = matNormal;
    gl_Position = mvp * position;
#endif
    vec3 normal = normalize(vec3(normalMatrix * vec4(normalIn, 0.0)));
    fragLight = max(dot(normal, normalize(-_LightDir)), 0.0);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
}
