/*
 * Names the 16-bit ids by which OgreMeshSerializer recognises each chunk and picks the code that
 * reads it.
 */
namespace Varnok.Game.Content.Meshes;

/// <summary>The chunk ids of a ".mesh" file.</summary>
internal static class OgreMeshChunkID
{
    /// <summary>
    /// Read as a bare id, with the version string right behind it instead of a chunk length.
    /// </summary>
    public const ushort M_HEADER = 0x1000;
    public const ushort M_MESH = 0x3000;
    public const ushort M_SUBMESH = 0x4000;
    public const ushort M_SUBMESH_OPERATION = 0x4010;
    public const ushort M_SUBMESH_BONE_ASSIGNMENT = 0x4100;
    public const ushort M_SUBMESH_TEXTURE_ALIAS = 0x4200;
    /// <summary>
    /// Holds the shared vertices when found directly in the mesh, and a submesh's own vertices when
    /// it follows that submesh's indices.
    /// </summary>
    public const ushort M_GEOMETRY = 0x5000;
    public const ushort M_GEOMETRY_VERTEX_DECLARATION = 0x5100;
    public const ushort M_GEOMETRY_VERTEX_ELEMENT = 0x5110;
    public const ushort M_GEOMETRY_VERTEX_BUFFER = 0x5200;
    public const ushort M_GEOMETRY_VERTEX_BUFFER_DATA = 0x5210;
    public const ushort M_MESH_SKELETON_LINK = 0x6000;
    public const ushort M_MESH_BONE_ASSIGNMENT = 0x7000;
    /// <summary>
    /// Listed among the mesh's sub-chunks but skipped by its length, as are edge lists, poses,
    /// animations and table extremes.
    /// </summary>
    public const ushort M_MESH_LOD = 0x8000;
    public const ushort M_MESH_BOUNDS = 0x9000;
    public const ushort M_SUBMESH_NAME_TABLE = 0xA000;
    public const ushort M_SUBMESH_NAME_TABLE_ELEMENT = 0xA100;
    public const ushort M_EDGE_LISTS = 0xB000;
    public const ushort M_POSES = 0xC000;
    public const ushort M_ANIMATIONS = 0xD000;
    public const ushort M_TABLE_EXTREMES = 0xE000;
}
