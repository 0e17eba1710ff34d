namespace Varnok.Game.Content.Meshes;

/// <summary>One attribute of a vertex: the buffer it is in, its encoding and meaning, and its byte offset.</summary>
public sealed record OgreVertexElement(
    ushort source,
    OgreVertexElementType type,
    OgreVertexElementSemantic semantic,
    ushort offset,
    ushort index
);

/// <summary>How strongly one bone moves one vertex.</summary>
public readonly record struct OgreVertexBoneAssignment(uint vertexIndex, ushort boneIndex, float weight);

/// <summary>What a vertex attribute means, numbered as in mesh files.</summary>
public enum OgreVertexElementSemantic : ushort
{
    VES_POSITION = 1,
    VES_BLEND_WEIGHTS,
    VES_BLEND_INDICES,
    VES_NORMAL,
    VES_DIFFUSE,
    VES_SPECULAR,
    VES_TEXTURE_COORDINATES,
    VES_BINORMAL,
    VES_TANGENT,
}

/// <summary>How a vertex attribute is encoded, numbered as in mesh files.</summary>
public enum OgreVertexElementType : ushort
{
    VET_FLOAT1,
    VET_FLOAT2,
    VET_FLOAT3,
    VET_FLOAT4,
    VET_COLOUR,
    VET_SHORT1,
    VET_SHORT2,
    VET_SHORT3,
    VET_SHORT4,
    VET_UBYTE4,
    VET_COLOUR_ARGB,
    VET_COLOUR_ABGR,
    VET_DOUBLE1,
    VET_DOUBLE2,
    VET_DOUBLE3,
    VET_DOUBLE4,
    VET_USHORT1,
    VET_USHORT2,
    VET_USHORT3,
    VET_USHORT4,
    VET_INT1,
    VET_INT2,
    VET_INT3,
    VET_INT4,
    VET_UINT1,
    VET_UINT2,
    VET_UINT3,
    VET_UINT4,
    VET_BYTE4,
    VET_BYTE4_NORM,
    VET_UBYTE4_NORM,
    VET_SHORT2_NORM,
    VET_SHORT4_NORM,
    VET_USHORT2_NORM,
    VET_USHORT4_NORM,
}
