namespace Varnok.Game.Def.Model;

/// <summary>A line of <c>railgroups</c>: a numbered chain of beams, given by its nodes in order.</summary>
public sealed class RailGroup
{
    public int id;
    public readonly List<NodeRef> node_list = [];
}

/// <summary>A line of <c>slidenodes</c>: a node that slides along a rail of its own or of a rail group.</summary>
public sealed class SlideNode
{
    public const int CONSTRAINT_ATTACH_ALL = 1 << 0;
    public const int CONSTRAINT_ATTACH_FOREIGN = 1 << 1;
    public const int CONSTRAINT_ATTACH_SELF = 1 << 2;
    public const int CONSTRAINT_ATTACH_NONE = 1 << 3;

    public NodeRef slide_node = NodeRef.Invalid;
    public readonly List<NodeRef> rail_node_ranges = [];
    public int constraint_flags;

    public float spring_rate;
    public bool spring_rate_set;
    public float break_force;
    public bool break_force_set;
    public float tolerance;
    public bool tolerance_set;
    public float attachment_rate;
    public bool attachment_rate_set;
    public int railgroup_id = -1;
    public bool railgroup_id_set;
    public float max_attach_dist;
    public bool max_attach_dist_set;
}
