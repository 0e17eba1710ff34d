// Poses skinned meshes: each vertex moves by the blend of its two bones' matrices, in the same order of sums as
// the CPU path, and lands in the posed mesh's first stream.
#pragma compute HostSkin
#pragma kernel Skin

layout(local_size_x = 64) in;

// Vertex count, floats per posed vertex, float offset of the normal and of the tangent (-1 where absent).
uniform int _SkinLayout[4];

// Per vertex: position and first weight, normal and second weight, tangent, the two bone indices.
layout(std430) readonly buffer _SkinSource { vec4 source[]; };
layout(std430) readonly buffer _SkinBones { mat4 bones[]; };
layout(std430) writeonly buffer _SkinPosed { float posed[]; };

// A direction that a collapsed bone squeezes to nothing keeps its rest value.
vec3 turned(mat4 skin, vec3 direction)
{
    vec3 result = mat3(skin) * direction;
    return dot(result, result) > 1e-20 ? normalize(result) : direction;
}

void store(int at, vec3 value)
{
    posed[at] = value.x;
    posed[at + 1] = value.y;
    posed[at + 2] = value.z;
}

void Skin()
{
    int vertex = int(gl_GlobalInvocationID.x);
    if (vertex >= _SkinLayout[0])
        return;

    vec4 position = source[4 * vertex];
    vec4 normal = source[4 * vertex + 1];
    vec4 tangent = source[4 * vertex + 2];
    vec4 pair = source[4 * vertex + 3];
    mat4 skin = bones[int(pair.x)] * position.w + bones[int(pair.y)] * normal.w;

    int at = vertex * _SkinLayout[1];
    store(at, (skin * vec4(position.xyz, 1.0)).xyz);
    if (_SkinLayout[2] >= 0)
        store(at + _SkinLayout[2], turned(skin, normal.xyz));
    if (_SkinLayout[3] >= 0)
    {
        store(at + _SkinLayout[3], turned(skin, tangent.xyz));
        posed[at + _SkinLayout[3] + 3] = tangent.w;
    }
}
