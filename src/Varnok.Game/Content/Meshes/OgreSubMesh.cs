namespace Varnok.Game.Content.Meshes;

/// <summary>How a submesh's indices form primitives, numbered as in mesh files.</summary>
public enum OgreOperationType : ushort
{
    OT_POINT_LIST = 1,
    OT_LINE_LIST,
    OT_LINE_STRIP,
    OT_TRIANGLE_LIST,
    OT_TRIANGLE_STRIP,
    OT_TRIANGLE_FAN,
}

/// <summary>The part of a mesh that is drawn with one material. Main thread.</summary>
public sealed class OgreSubMesh
{
    /// <summary>The assignments of its own vertices.</summary>
    public readonly List<OgreVertexBoneAssignment> boneAssignments = [];
    public string name = "";
    public string materialName = "";
    public bool useSharedVertices = true;
    public OgreOperationType operationType = OgreOperationType.OT_TRIANGLE_LIST;

    /// <summary>Its own vertices, when it does not use the shared ones.</summary>
    public OgreVertexData? vertexData;

    /// <summary>Produces the indices on their first use.</summary>
    public Func<uint[]>? lazyIndices;

    public uint[] indices
    {
        get
        {
            if (lazyIndices is { } produce)
                indices = produce();
            return field;
        }
        set
        {
            field = value;
            lazyIndices = null;
        }
    } = [];
}
