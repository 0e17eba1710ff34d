// The standard vertex stage and what it hands on. A shader that defines CUSTOM_VERTEX before including this
// supplies `void vertex(inout Vertex v)`, which may move the vertex and fill varyings of its own.
#include "Frame.glsl"

#ifdef VERTEX
#define VARYING out
#else
#define VARYING in
#endif

VARYING vec3 vWorld;
VARYING vec3 vNormal;
VARYING vec4 vTangent;
VARYING vec4 vColor;
VARYING vec2 vUv;
VARYING vec4 vUv1;

// The tint of an instanced copy, white for everything else.
VARYING vec4 vInstanceColor;

#ifdef VERTEX
layout(location = 0) in vec3 aPosition;
layout(location = 1) in vec3 aNormal;
layout(location = 2) in vec4 aTangent;
layout(location = 3) in vec4 aColor;
layout(location = 4) in vec4 aUv0;
layout(location = 5) in vec4 aUv1;
layout(location = 6) in vec4 aUv2;
layout(location = 7) in vec4 aUv3;
layout(location = 8) in vec4 aUv4;
layout(location = 9) in vec4 aUv5;
layout(location = 10) in vec4 aUv6;
layout(location = 11) in vec4 aUv7;

#ifdef SKINNED
layout(location = 12) in vec4 aBoneWeights;
layout(location = 13) in vec4 aBoneIndices;

// For each bone, from the mesh's space into the space that uToWorld places.
layout(std140) uniform Bones
{
    mat4 uBones[64];
};
#endif

#ifdef INSTANCED
// Each copy's matrix, whose fourth column, (0, 0, 0, 1) in an affine matrix, carries the copy's tint instead.
layout(location = 12) in mat4 aInstance;
#define toWorld mat4(vec4(aInstance[0].xyz, 0.0), vec4(aInstance[1].xyz, 0.0), vec4(aInstance[2].xyz, 0.0), vec4(aInstance[3].xyz, 1.0))
#else
uniform mat4 uToWorld;
#define toWorld uToWorld
#endif

// In world space.
struct Vertex
{
    vec3 position;
    vec3 normal;
};

#ifdef CUSTOM_VERTEX
void vertex(inout Vertex v);
#endif

void main()
{
#ifdef SKINNED
    mat4 skin = uBones[int(aBoneIndices.x)] * aBoneWeights.x + uBones[int(aBoneIndices.y)] * aBoneWeights.y;
    vec3 position = (skin * vec4(aPosition, 1.0)).xyz;
    vec3 normal = mat3(skin) * aNormal;
    vec3 tangent = mat3(skin) * aTangent.xyz;
#else
    vec3 position = aPosition;
    vec3 normal = aNormal;
    vec3 tangent = aTangent.xyz;
#endif
    mat3 axes = mat3(toWorld);
    vec3 scaleSquared = vec3(dot(axes[0], axes[0]), dot(axes[1], axes[1]), dot(axes[2], axes[2]));
    Vertex v;
    v.position = (toWorld * vec4(position, 1.0)).xyz;
    v.normal = axes * (normal / max(scaleSquared, 1e-12));
    vTangent = vec4(axes * tangent, aTangent.w);
    vColor = aColor;
    vUv = aUv0.xy;
    vUv1 = aUv1;
#ifdef INSTANCED
    vInstanceColor = vec4(1.0 - aInstance[0].w, 1.0 - aInstance[1].w, 1.0 - aInstance[2].w, aInstance[3].w);
#else
    vInstanceColor = vec4(1.0);
#endif
#ifdef CUSTOM_VERTEX
    vertex(v);
#endif
    vWorld = v.position;
    vNormal = v.normal;
    gl_Position = uViewProjection * vec4(v.position, 1.0);
}
#endif
