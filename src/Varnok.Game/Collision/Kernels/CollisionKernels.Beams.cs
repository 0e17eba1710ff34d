/*
 * Pushes an actor's beams out of thin boxes and triangles by testing points between each beam's
 * two nodes. CollideBeams narrows the region's elements to the obstacles at the actor's box, takes
 * the beams near them from the BeamNearList, and lets a BeamPass test those beams against the
 * obstacles that its grid finds. A point that hits is handled as a temporary node, and the force
 * it receives is split between the beam's ends. SelectObstacles has to come before Run, since it
 * fills the element list, the bounds and Union that Run reads.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Collision.Probes;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Collision.SpatialHash;

namespace Varnok.Game.Collision.Kernels;

// A pole can pass between two nodes, so points along the long beams are tested against thin elements too.
public static partial class CollisionKernels
{
    /// <summary>Metres.</summary>
    public const float BEAM_CONTACT_MIN_LENGTH = 0.2f;

    /// <summary>
    /// Metres of beam per test point, before the count is held between 1 and
    /// BEAM_CONTACT_MAX_POINTS.
    /// </summary>
    private const float BEAM_CONTACT_SPACING = 0.4f;
    private const int BEAM_CONTACT_MAX_POINTS = 3;
    private const int BEAM_CONTACT_MAX_CANDIDATES = 128;
    private const int BEAM_CONTACT_MAX_CANDIDATES_WIDE = 256;
    /// <summary>
    /// Words of grid bits per cell, one bit per obstacle, sized for the wide limit so that either
    /// limit fits.
    /// </summary>
    private const int BEAM_CONTACT_GRID_WORDS_WIDE = BEAM_CONTACT_MAX_CANDIDATES_WIDE / ObstacleGrid.BitsPerWord;
    private const float BEAM_CONTACT_BAND_EPS = 0.01f;

    /// <summary>
    /// The only mode bits that a beam point may take from its actor; the tyre and thin shell bits,
    /// for example, are masked off.
    /// </summary>
    private const int PointModeBits =
        CONTACT_ALWAYS_SLIDE | CONTACT_APPROACH_ONLY | CONTACT_SLIP_CAP | CONTACT_PUSH_ALWAYS | CONTACT_SLIP_CAP_STATIC;

    /// <summary>One step of beam contact for an actor; returns how many thin elements its box overlaps.</summary>
    /// <param name="region">The elements from <see cref="GatherThinElements"/>.</param>
    /// <param name="reference">Test every point against every element, to check the grid.</param>
    [SkipLocalsInit]
    public static int CollideBeams(
        Span<node_t> nodes,
        ReadOnlySpan<beam_t> beams,
        ReadOnlySpan<ContactBeam> contactBeams,
        ReadOnlySpan<int> region,
        BeamNearList near,
        float dt,
        in Aabb actorBox,
        in NativeWorld world,
        bool reference,
        int actorMode
    )
    {
        long? started = CollisionPhaseTimer.Start();
        int capacity = EngineFixes.contact_thin_cap ? BEAM_CONTACT_MAX_CANDIDATES_WIDE : BEAM_CONTACT_MAX_CANDIDATES;
        var pass = new BeamPass(nodes, world, dt, actorMode, stackalloc int[capacity], stackalloc Aabb[capacity]);
        int count = contactBeams.IsEmpty ? 0 : pass.SelectObstacles(region, actorBox);
        // With no obstacles the list is dropped, because its step count stands still while Advance
        // is not called. Kept, it could be reused after the beams had moved farther than its
        // margin allows.
        if (count > 0)
            pass.Run(near.Advance(contactBeams, nodes, pass.Union), beams, reference);
        else
            near.Invalidate();

        if (started is { } start)
            CollisionPhaseTimer.t_beams_ticks += Stopwatch.GetTimestamp() - start;
        if (EngineFixes.diag_thin_cap && count == capacity)
            CollisionPhaseTimer.ThinCapHit(CollisionPhaseTimer.ThinList.Step, count);
        return count;
    }

    /// <summary>The point of a beam at share <paramref name="t"/>, as a node that accelerates like it.</summary>
    private static node_t VirtualNode(in node_t first, in node_t second, float t, Vector3 position)
    {
        float s = 1f - t;
        // A force F on the point gives the ends s*F and t*F, so the point accelerates by F *
        // (s*s/m1 + t*t/m2), and the mass is the inverse of that sum. Two nodes of 10 give 20 at
        // the middle and 16 at t = 0.25.
        float mass = 1f / (s * s / first.mass + t * t / second.mass);
        return new node_t
        {
            AbsPosition = position,
            Velocity = s * first.Velocity + t * second.Velocity,
            Forces = mass * (s / first.mass * first.Forces + t / second.mass * second.Forces),
            mass = mass,
            friction_coef = s * first.friction_coef + t * second.friction_coef,
            surface_coef = s * first.surface_coef + t * second.surface_coef,
            volume_coef = s * first.volume_coef + t * second.volume_coef,
        };
    }

    /// <summary>The inputs and the running state of one <see cref="CollideBeams"/> call.</summary>
    private ref struct BeamPass
    {
        private readonly Span<node_t> m_nodes;
        private readonly ref readonly NativeWorld m_world;
        private readonly float m_dt;
        private readonly int m_mode;
        /// <summary>
        /// Runs parallel to m_bounds: the grid's obstacle number i means entry i of both.
        /// </summary>
        private Span<int> m_elements;
        private Span<Aabb> m_bounds;
        private TriangleSearch m_search = new(EngineFixes.contact_thin_shell);

        public BeamPass(
            Span<node_t> nodes,
            in NativeWorld world,
            float dt,
            int actorMode,
            Span<int> elements,
            Span<Aabb> bounds
        )
        {
            m_nodes = nodes;
            m_world = ref world;
            m_dt = dt;
            // BodyMode runs first so that CONTACT_SLIP_CAP_ALL becomes CONTACT_SLIP_CAP, which the
            // mask lets through.
            m_mode = EngineFixes.contact_beam_static_mode ? BodyMode(actorMode) & PointModeBits : 0;
            m_elements = elements;
            m_bounds = bounds;
        }

        /// <summary>The bounds of all the selected obstacles.</summary>
        public Aabb Union { get; private set; }

        /// <summary>
        /// Keeps the region's elements that pass IsObstacle for the actor's own box, in region
        /// order, and stops when the buffers are full.
        /// </summary>
        public int SelectObstacles(ReadOnlySpan<int> region, in Aabb actorBox)
        {
            int count = 0;
            for (int i = 0; i < region.Length && count < m_elements.Length; i++)
            {
                if (!IsObstacle(m_world, region[i], actorBox, out Aabb bounds))
                    continue;

                // The first bounds replace the default box, which would otherwise stretch the
                // union to the world's origin.
                Union = count == 0 ? bounds : Union.Union(bounds);
                m_elements[count] = region[i];
                m_bounds[count++] = bounds;
            }
            // Cut to the filled part, since Run takes the lengths of both spans as the number of
            // obstacles.
            m_elements = m_elements[..count];
            m_bounds = m_bounds[..count];
            return count;
        }

        [SkipLocalsInit]
        public void Run(ReadOnlySpan<ContactBeam> nearBeams, ReadOnlySpan<beam_t> beams, bool reference)
        {
            if (nearBeams.IsEmpty)
                return;

            var grid = new ObstacleGrid(
                Union,
                m_bounds,
                stackalloc ulong[ObstacleGrid.Cells * BEAM_CONTACT_GRID_WORDS_WIDE]
            );
            // One buffer serves all beams, with room for each obstacle; a beam's candidates are
            // valid only until the next Find.
            Span<int> found = stackalloc int[m_elements.Length];
            foreach (ContactBeam beam in nearBeams)
            {
                // The near list was built with a margin and may be some steps old, so the beam's
                // present box is checked again.
                Aabb box = beam.BoundsIn(m_nodes);
                if (!box.Overlaps(Union))
                    continue;

                // The reference path skips the plane test in ToElements as well as the grid.
                ReadOnlySpan<int> candidates = reference
                    ? m_elements
                    : ToElements(found[..grid.Find(box, found)], beam);
                if (!candidates.IsEmpty && IsActive(beam, beams[beam.Beam]))
                    CollideBeam(ref m_nodes[beam.P1], ref m_nodes[beam.P2], candidates);
            }
        }

        /// <summary>Turns obstacle numbers into element indices, in place.</summary>
        private readonly Span<int> ToElements(Span<int> obstacles, ContactBeam beam)
        {
            // The write position never passes the read position, so no unread number is
            // overwritten.
            int count = 0;
            foreach (int obstacle in obstacles)
            {
                int element = m_elements[obstacle];
                if (!EngineFixes.beam_contact_band || !IsClearOfPlane(element, beam))
                    obstacles[count++] = element;
            }
            return obstacles[..count];
        }

        /// <summary>
        /// Distance to a plane changes linearly along a beam, so if both ends are beyond the same
        /// side of the band, so are the points between them. Boxes are never ruled out here.
        /// </summary>
        private readonly bool IsClearOfPlane(int element, ContactBeam beam)
        {
            if (element < ELEMENT_TRI_BASE_INDEX)
                return false;

            ref readonly CollisionTriNative tri = ref m_world.Tris[element - ELEMENT_TRI_BASE_INDEX];
            float first = tri.CoordinatesOf(m_nodes[beam.P1].AbsPosition).Z;
            float second = tri.CoordinatesOf(m_nodes[beam.P2].AbsPosition).Z;
            float behind = collision_tri_t.Thickness + BEAM_CONTACT_BAND_EPS;
            float inFront = EngineFixes.contact_thin_shell ? behind : BEAM_CONTACT_BAND_EPS;
            return (first > inFront && second > inFront) || (first < -behind && second < -behind);
        }

        /// <summary>
        /// One end still counting down from a snag is enough to rest the whole beam, so that it
        /// does not hold back a node that is sliding free.
        /// </summary>
        private readonly bool IsActive(ContactBeam ends, in beam_t beam) =>
            !beam.bm_broken
            && !beam.bm_disabled
            && ((m_nodes[ends.P1].nd_snag | m_nodes[ends.P2].nd_snag) & SnagCountdown) == 0;

        private void CollideBeam(ref node_t first, ref node_t second, scoped ReadOnlySpan<int> candidates)
        {
            float length = Vector3.Distance(first.AbsPosition, second.AbsPosition);
            if (length < BEAM_CONTACT_MIN_LENGTH)
                return;

            // A beam of 0.3 m gets one point at its middle, one of 1 m gets two at the thirds, and
            // one of 1.7 m would get four but is held to three, at the quarters. The ends are left
            // out, being nodes themselves.
            int points = Math.Clamp((int)(length / BEAM_CONTACT_SPACING), 1, BEAM_CONTACT_MAX_POINTS);
            for (int k = 1; k <= points; k++)
            {
                float t = (float)k / (points + 1);
                Vector3 position = (1f - t) * first.AbsPosition + t * second.AbsPosition;
                if (!Union.Contains(position))
                    continue;

                // Built from the ends' current forces, so it already feels the pushes of the
                // points and beams handled before it; the order affects the result.
                node_t point = VirtualNode(first, second, t, position);
                Vector3 before = point.Forces;
                pointCollision(ref point, candidates);
                Vector3 push = point.Forces - before;
                // The shares add up to one, so no force is gained or lost: at t = 0.25 a push of
                // 100 gives 75 to the first node and 25 to the second.
                first.Forces += (1f - t) * push;
                second.Forces += t * push;
            }
        }

        /// <summary>
        /// Each solid box that holds the point pushes it at once, while triangles are only offered
        /// to the search, which picks at most one to respond to. The search must be reset for each
        /// point, or a triangle offered for the last one could be picked again.
        /// </summary>
        private void pointCollision(scoped ref node_t point, scoped ReadOnlySpan<int> candidates)
        {
            Vector3 position = point.AbsPosition;
            m_search.Reset();
            foreach (int element in candidates)
            {
                int tri = element - ELEMENT_TRI_BASE_INDEX;
                if (tri < 0 && m_world.Boxes[element].Holds(position))
                    Respond(ref point, m_world, m_world.BoxGm, m_mode, m_world.Boxes[element].NormalAt(position), m_dt);
                else if (tri >= 0 && m_world.Tris[tri].Bounds.Contains(position))
                    m_search.Offer(tri, m_world.Tris[tri].CoordinatesOf(position));
            }

            int picked = m_search.shellPick(m_world.Tris);
            if (picked != TriangleSearch.None)
                Respond(ref point, m_world, m_world.Tris[picked].gm, m_mode, m_world.Tris[picked].normal, m_dt);
        }
    }
}
