using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Collision.Probes;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Collision.SpatialHash;

namespace Varnok.Game.Collision.Kernels;

// Contact of nodes with the terrain, boxes and triangles.
public static partial class CollisionKernels
{
    // The parts of a node's snag byte.
    private const int SnagCountdown = 63;
    private const int SnagSkipsWalls = 64;
    private const int SnagTouchedWall = 128;

    /// <summary>A face whose normal has less y than this is a wall.</summary>
    private const float WallNormalY = 0.7f;
    private const float STEEP_REBOUND_NY = 0.5f;

    /// <summary>Metres below a wall's top edge within which a tyre climbs it.</summary>
    private const float TYRE_LIP_H = 0.15f;

    /// <summary>The radius, in metres, of the tyre that the tilt is worked out for.</summary>
    private const float TYRE_LIP_R = 0.34f;
    private const float TYRE_LIP_MIN_NY = -0.2f;
    private const float TYRE_LIP_AAB_PAD = collision_tri_t.Thickness;

    /// <summary>
    /// How far behind a wall's face, in metres, a node let go of a snag may slip while it skips walls. It frees itself
    /// from the wall's lip on the surface; skipping walls at any depth, it was carried on into the wall by its body,
    /// several centimetres a step, and lay inside it.
    /// </summary>
    private const float GhostSlipDepth = 0.02f;

    /// <summary>One step of static contact for a run of one actor's nodes.</summary>
    public static StaticContactResult CollideNodes(
        Span<node_t> nodes,
        in TerrainHeightNative terrain,
        ReadOnlySpan<float> heights,
        in NativeWorld world,
        float dt,
        int mode
    )
    {
        if (EngineFixes.contact_steep_rebound)
            mode |= CONTACT_STEEP_REBOUND;

        long? started = CollisionPhaseTimer.Start();
        StaticContactResult result = new NodePass(terrain, heights, world, dt, mode).Run(nodes);
        if (started is { } start)
            CollisionPhaseTimer.t_nodes_ticks += Stopwatch.GetTimestamp() - start;
        return result;
    }

    /// <summary>An actor's mode with <see cref="CONTACT_SLIP_CAP_ALL"/> spelled out for a node of the body.</summary>
    private static int BodyMode(int actorMode)
    {
        int slipCap = (actorMode & CONTACT_SLIP_CAP_ALL) != 0 ? CONTACT_SLIP_CAP : 0;
        return (actorMode | slipCap) & ~(CONTACT_SLIP_CAP_ALL | CONTACT_TYRE_LIP);
    }

    private static int WheelMode(int actorMode) =>
        ((actorMode & CONTACT_SLIP_CAP_ALL) != 0 ? CONTACT_SLIP_CAP_TYRE : 0) | (actorMode & CONTACT_TYRE_LIP);

    private static void Respond(
        ref node_t node,
        in NativeWorld world,
        int gm,
        int mode,
        Vector3 normal,
        float dt,
        float depth = 0f
    )
    {
        node.Forces += primitiveCollision(
            ref node,
            world.GroundModels[gm],
            mode,
            node.Velocity,
            node.mass,
            normal,
            dt,
            depth,
            0f
        );
        node.nd_last_collision_gm = gm;
    }

    /// <summary>Near a wall's top edge, tilts the normal as a round tyre would meet it and takes the node's grip.</summary>
    private static Vector3 TyreLipNormal(ref node_t node, in CollisionTriNative tri)
    {
        Vector3 normal = tri.normal;
        float belowEdge = tri.aab_max.Y - TYRE_LIP_AAB_PAD - node.AbsPosition.Y;
        if (normal.Y <= TYRE_LIP_MIN_NY || normal.Y >= WallNormalY || belowEdge >= TYRE_LIP_H)
            return normal;

        node.friction_coef = 0f;
        float up = 1f - belowEdge / TYRE_LIP_R;
        float outward = MathF.Sqrt(MathF.Max(1f - up * up, 0f));
        Vector3 tilted = OgreMath.NormalisedCopy(normal * outward + Vector3.UnitY * up);
        return tilted.Y > normal.Y ? tilted : normal;
    }

    /// <summary>The inputs and the running state of one <see cref="CollideNodes"/> call.</summary>
    private ref struct NodePass
    {
        private readonly ref readonly TerrainHeightNative m_terrain;
        private readonly ReadOnlySpan<float> m_heights;
        private readonly ref readonly NativeWorld m_world;
        private readonly float m_dt;
        private readonly int m_actor_mode;
        private readonly bool m_no_objects;
        private TriangleSearch m_search;
        private BucketMemo m_buckets = new();
        private Vector3? m_forced_camera;
        private bool m_touched_wall;

        public NodePass(
            in TerrainHeightNative terrain,
            ReadOnlySpan<float> heights,
            in NativeWorld world,
            float dt,
            int mode
        )
        {
            m_terrain = ref terrain;
            m_heights = heights;
            m_world = ref world;
            m_dt = dt;
            m_actor_mode = mode;
            m_no_objects = world.HashStart is [.., 0];
            m_search = new TriangleSearch(thinShells: (mode & CONTACT_THIN_SHELL) != 0);
        }

        public StaticContactResult Run(Span<node_t> nodes)
        {
            int bodyMode = BodyMode(m_actor_mode);
            int wheelMode = WheelMode(m_actor_mode);
            int? lastGroundModel = null;
            foreach (ref node_t node in nodes)
            {
                if (node.nd_no_ground_contact)
                    continue;

                int mode = node.nd_tyre_node || node.nd_rim_node ? wheelMode : bodyMode;
                node.nd_has_ground_contact = groundCollision(ref node, mode) | CollideWithSnag(ref node, mode);
                node.nd_ground_contact_latch |= node.nd_has_ground_contact;
                if (node.nd_has_ground_contact || node.nd_has_mesh_contact)
                    lastGroundModel = node.nd_last_collision_gm;
            }
            return new StaticContactResult(lastGroundModel, m_forced_camera);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly bool groundCollision(ref node_t node, int mode)
        {
            Vector3 position = node.AbsPosition;
            float height = GetHeightAt(m_terrain, m_heights, position.X, position.Z);
            if (!(height > position.Y))
                return false;

            Vector3 normal = GetNormalAt(m_terrain, m_heights, position.X, height, position.Z);
            float depth = height - position.Y;
            if ((m_actor_mode & CONTACT_STEEP_REBOUND) != 0 && normal.Y < STEEP_REBOUND_NY)
                depth *= normal.Y / STEEP_REBOUND_NY;
            Respond(ref node, m_world, m_world.GroundGm, mode, normal, m_dt, depth);
            return true;
        }

        /// <summary>A node that was caught on a wall slides free of it while its countdown runs.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool CollideWithSnag(ref node_t node, int mode)
        {
            int countdown = node.nd_snag & SnagCountdown;
            int snag = countdown > 0 ? (node.nd_snag & SnagSkipsWalls) | (countdown - 1) : 0;
            float friction = node.friction_coef;
            if (countdown > 0)
                node.friction_coef = 0f;

            m_touched_wall = false;
            // Where the map holds no boxes or triangles, only the terrain is left to touch.
            bool touched = !m_no_objects && nodeCollision(ref node, mode, skipWalls: (snag & SnagSkipsWalls) != 0);
            node.friction_coef = friction;
            node.nd_snag = (byte)(m_touched_wall ? snag | SnagTouchedWall : snag);
            return touched;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool nodeCollision(ref node_t node, int mode, bool skipWalls)
        {
            Vector3 position = node.AbsPosition;
            uint cell = CellIdAt(position);
            ref readonly BucketMemo.Bucket bucket = ref m_buckets.Of(cell, m_world);
            if (position.Y > bucket.Top)
                return false;
            return CollideInBucket(ref node, mode, skipWalls, cell, bucket);
        }

        private bool CollideInBucket(ref node_t node, int mode, bool skipWalls, uint cell, in BucketMemo.Bucket bucket)
        {
            Vector3 position = node.AbsPosition;
            bool touched = false;
            m_search.Reset();
            foreach (ref readonly HashElemNative element in m_world.HashElems.AsSpan(bucket.Start, bucket.Count))
            {
                if (element.cell_id != cell || element.OutsideY(position.Y))
                    continue;

                if (element.element_index < ELEMENT_TRI_BASE_INDEX)
                    touched |= CollideWithBox(ref node, m_world.Boxes[element.element_index], mode, skipWalls);
                else
                    OfferTriangle(element.element_index - ELEMENT_TRI_BASE_INDEX, position, skipWalls);
            }

            int picked = m_search.shellPick(m_world.Tris);
            if (picked == TriangleSearch.None)
                return touched;

            ref readonly CollisionTriNative tri = ref m_world.Tris[picked];
            Vector3 normal = (mode & CONTACT_TYRE_LIP) != 0 ? TyreLipNormal(ref node, tri) : tri.normal;
            m_touched_wall |= normal.Y < WallNormalY;
            Respond(ref node, m_world, tri.gm, mode, normal, m_dt);
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void OfferTriangle(int index, Vector3 position, bool skipWalls)
        {
            ref readonly CollisionTriNative tri = ref m_world.Tris[index];
            if (!tri.enabled || !tri.Bounds.Contains(position))
                return;

            Vector3 coordinates = tri.CoordinatesOf(position);
            if (!(skipWalls && tri.normal.Y < WallNormalY && -coordinates.Z < GhostSlipDepth))
                m_search.Offer(index, coordinates);
        }

        private bool CollideWithBox(ref node_t node, in CollisionBoxNative box, int mode, bool skipWalls)
        {
            if (!box.enabled || !box.Holds(node.AbsPosition))
                return false;
            if (box.camforced)
                m_forced_camera ??= box.campos;
            if (box.virt)
                return false;

            Vector3 normal = box.NormalAt(node.AbsPosition);
            bool isWall = normal.Y < WallNormalY;
            if (isWall && skipWalls)
                return true;

            m_touched_wall |= isWall;
            Respond(ref node, m_world, m_world.BoxGm, mode, normal, m_dt);
            return true;
        }
    }
}
