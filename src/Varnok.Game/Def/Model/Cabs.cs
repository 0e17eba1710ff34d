namespace Varnok.Game.Def.Model;

/// <summary>A <c>submesh</c> with the <c>texcoords</c> and <c>cab</c> lines that follow it.</summary>
public sealed class Submesh
{
    public bool backmesh;
    public readonly List<Texcoord> texcoords = [];
    public readonly List<Cab> cab_triangles = [];
}

/// <summary>A line of <c>texcoords</c>.</summary>
public readonly record struct Texcoord(NodeRef node, float u, float v);

/// <summary>A line of <c>cab</c>: a triangle between three nodes that may collide or float.</summary>
public sealed class Cab
{
    public const int OPTION_c_CONTACT = 1 << 0;
    public const int OPTION_b_BUOYANT = 1 << 1;
    public const int OPTION_p_10xTOUGHER = 1 << 2;
    public const int OPTION_u_INVULNERABLE = 1 << 3;
    public const int OPTION_s_BUOYANT_NO_DRAG = 1 << 4;
    public const int OPTION_r_BUOYANT_ONLY_DRAG = 1 << 5;
    public const int OPTION_D_CONTACT_BUOYANT = OPTION_c_CONTACT | OPTION_b_BUOYANT;
    public const int OPTION_F_10xTOUGHER_BUOYANT = OPTION_p_10xTOUGHER | OPTION_b_BUOYANT;
    public const int OPTION_S_INVULNERABLE_BUOYANT = OPTION_u_INVULNERABLE | OPTION_b_BUOYANT;

    public NodeRef[] nodes = [NodeRef.Invalid, NodeRef.Invalid, NodeRef.Invalid];
    public int options;
}

/// <summary>A line of <c>collisionboxes</c>: nodes that share a bounding box.</summary>
public sealed class CollisionBox
{
    public readonly List<NodeRef> nodes = [];
}

/// <summary>A <c>set_collision_range</c> line.</summary>
public sealed class CollisionRange
{
    /// <summary>Metres; negative for the built-in range.</summary>
    public float node_collision_range = -1;
}
