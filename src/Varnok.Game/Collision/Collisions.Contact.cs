using System.Numerics;
using Varnok.Game.Collision.Kernels;
using Varnok.Game.Collision.Probes;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Collision.SpatialHash;

namespace Varnok.Game.Collision;

// Node contact straight from the world's lists: the reference for the kernels, without their refinements.
public sealed partial class Collisions
{
    /// <summary>The kernels' response in its plain mode, without a push cap.</summary>
    public static Vector3 primitiveCollision(
        ref node_t node,
        ground_model_t gm,
        Vector3 velocity,
        float mass,
        Vector3 normal,
        float dt,
        float depth
    ) =>
        CollisionKernels.primitiveCollision(
            ref node,
            new GroundModelNative(gm),
            0,
            velocity,
            mass,
            normal,
            dt,
            depth,
            0f
        );

    /// <summary>Adds the terrain's force to a node below its surface, and says whether the node is.</summary>
    public bool groundCollision(ref node_t node, float dt)
    {
        Vector3 position = node.AbsPosition;
        float height = m_terrain.getHeightAt(position.X, position.Z);
        if (!(height > position.Y))
            return false;

        Respond(
            ref node,
            defaultgroundgm,
            m_terrain.GetNormalAt(position.X, height, position.Z),
            dt,
            height - position.Y
        );
        return true;
    }

    /// <summary>Adds the forces of the boxes and the triangle that a node touches, and says whether there were any.</summary>
    public bool nodeCollision(ref node_t node, float dt)
    {
        Vector3 position = node.AbsPosition;
        uint cell = CellIdAt(position);
        int bucket = hashfunc(cell);
        if (position.Y > hashtable_height[bucket])
            return false;

        bool touched = false;
        var search = new TriangleSearch(thinShells: false);
        foreach (hash_coll_element_t element in Bucket(bucket))
        {
            if (element.cell_id != cell)
                continue;

            if (element.IsCollisionTri)
            {
                Offer(element, position, ref search);
            }
            else if (EntersSolidBox(BoxOf(element), position))
            {
                Respond(ref node, defaultgm, BoxOf(element).NormalAt(position), dt, depth: 0f);
                touched = true;
            }
        }

        if (search.Shallowest == TriangleSearch.None)
            return touched;

        collision_tri_t tri = m_collision_tris[search.Shallowest];
        Respond(ref node, tri.gm ?? defaultgm, tri.Normal, dt, depth: 0f);
        return true;
    }

    private static void Respond(ref node_t node, ground_model_t gm, Vector3 normal, float dt, float depth)
    {
        node.Forces += primitiveCollision(ref node, gm, node.Velocity, node.mass, normal, dt, depth);
        node.nd_last_collision_gm = gm.gm_id;
    }

    private void Offer(hash_coll_element_t element, Vector3 point, ref TriangleSearch search)
    {
        collision_tri_t tri = TriOf(element);
        if (tri.enabled && tri.aab.Contains(point))
            search.Offer(element.TriIndex, tri.CoordinatesOf(point));
    }

    /// <summary>A virtual box stops nothing, but may still force the camera.</summary>
    private bool EntersSolidBox(in CollisionBoxNative box, Vector3 point)
    {
        if (!box.enabled || !box.Holds(point))
            return false;

        if (box.camforced)
            ForceCamera(box.campos);
        return !box.virt;
    }
}
