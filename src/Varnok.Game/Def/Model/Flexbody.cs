namespace Varnok.Game.Def.Model;

/// <summary>A line of <c>flexbodies</c> with its directives: a mesh that deforms with a set of nodes.</summary>
public sealed class Flexbody : PlacedMesh
{
    /// <summary>The <c>forset</c> items as written; expanded into <see cref="node_list"/> when the file ends.</summary>
    public readonly List<NodeRange> node_list_to_import = [];
    public readonly List<NodeRef> node_list = [];
    public readonly List<Forvert> forvert = [];
}

/// <summary>One item of a <c>forset</c> line: a node number, or an inclusive range of them.</summary>
public readonly record struct NodeRange(NodeRef start, NodeRef end)
{
    public NodeRange(NodeRef single)
        : this(single, single) { }

    public bool IsRange => start.Str != end.Str;
}

/// <summary>Binds one vertex of a flexbody to three chosen nodes.</summary>
public sealed class Forvert
{
    public NodeRef node_ref = NodeRef.Invalid;
    public NodeRef node_x = NodeRef.Invalid;
    public NodeRef node_y = NodeRef.Invalid;
    public int vert_index;
    public int line_number;

    public Forvert Clone() => (Forvert)MemberwiseClone();
}
