/*
 * Finds what a box being stepped touches and hands each contact to the solver's list. FindContacts
 * places sample points on the box and tests them against terrain and static elements through
 * WorldContacts, then against nearby boxes and machine shapes through PairWith; both routes end in
 * AddContact, which appends to the contacts in the shared Ctx. StepBodies must already have sorted
 * ctx.sorted by low x and set FLAG_STEP on the selected bodies, and the bounds must hold still
 * until Integrate, because the sweep and the once-per-pair rule rest on them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Collision;
using Varnok.Game.Collision.Kernels;
using static Varnok.Game.Collision.SpatialHash;

namespace Varnok.Game.Props.Rigid;

// Finding contacts. A box is probed by points on its surface: its corners first, and its edge middles and face centres
// only when the corners alone cannot be holding it.
public static partial class RigidPropKernels
{
    /// <summary>
    /// The 27 combinations of -1, 0 and 1 on three axes, less the centre. It must match the length
    /// of s_sample_signs, which SamplePoints indexes up to this count.
    /// </summary>
    private const int SAMPLES = 26;
    private const int Corners = 8;

    /// <summary>So many contacts hold a box steady.</summary>
    private const int SteadyContacts = 3;

    /// <summary>Between bodies the points lie just inside, so that boxes stacked flush do not miss each other.</summary>
    private const float SAMPLE_INSET = 0.99f;
    /// <summary>
    /// Metres added to the bounds when looking for neighbours. It lets a moving box wake one that
    /// it has not quite reached; a contact still needs real overlap.
    /// </summary>
    private const float TOUCH_MARGIN = 0.03f;

    // A body moving faster, in m/s or rad/s, wakes those that it touches.
    private const float WAKE_MOVING_V = 0.15f;
    private const float WAKE_MOVING_W = 0.3f;

    /// <summary>The sliding friction of a ground that leaves a box's own friction to itself.</summary>
    private const float ReferenceGroundFriction = 0.75f;

    /// <summary>Metres; a point deeper than this inside a static box is not pushed out.</summary>
    private const float MaxStaticDepth = 100;

    /// <summary>
    /// Reads i as three base-3 digits, each shifted to -1, 0 or 1: i = 5 gives (-1, 0, 1), an edge
    /// middle. False sorts before true, so the eight corners come first, at 0 to 7, which
    /// NeedsSample depends on.
    /// </summary>
    private static readonly Vector3[] s_sample_signs =
    [
        .. Enumerable
            .Range(0, 27)
            .Select(i => new Vector3(i / 9, i / 3 % 3, i % 3) - Vector3.One)
            .Where(signs => signs != Vector3.Zero)
            .OrderBy(signs => Vector3.Abs(signs) != Vector3.One),
    ];

    /// <summary>
    /// The runtime repeats the single field SAMPLES times, so the points live on the stack and
    /// convert to a span without an allocation.
    /// </summary>
    [InlineArray(SAMPLES)]
    private struct Samples
    {
        private Vector3 _first;
    }

    /// <summary>Where a point is inside the static world.</summary>
    private readonly record struct StaticHit(Vector3 Normal, float Depth, int GroundModel);

    [SkipLocalsInit]
    private static void FindContacts(Ctx ctx, int a, ReadOnlySpan<int> machineShapes, in PropSurroundings surroundings)
    {
        ref PropBodyNative body = ref ctx.bodies[a];
        SamplePoints(body, 1, out Samples points);
        WorldContacts(ctx, a, points, surroundings);

        // PointInside is strict, so the points are drawn in for bodies: with a half extent of 0.5
        // a corner sits at 0.495.
        SamplePoints(body, SAMPLE_INSET, out points);
        bool moving =
            body.v.LengthSquared() > WAKE_MOVING_V * WAKE_MOVING_V
            || body.w.LengthSquared() > WAKE_MOVING_W * WAKE_MOVING_W;
        Aabb reach = ctx.aabbs[a].Grown(TOUCH_MARGIN);
        // The list is ordered by low x alone. A box that starts more than max_w before the reach
        // must also end before it, so the sweep can begin there, and it can stop at the first box
        // that starts beyond the reach.
        foreach (int j in ctx.sorted.AsSpan(FirstFrom(ctx, reach.Min.X - ctx.max_w)))
        {
            if (ctx.aabbs[j].Min.X > reach.Max.X)
                break;
            if (reach.Overlaps(ctx.aabbs[j]))
                PairWith(ctx, a, j, points, moving);
        }
        // Machine shapes are not in the sorted list, which holds boxes only, so they are tested
        // one by one.
        foreach (int k in machineShapes)
        {
            if (reach.Overlaps(ctx.aabbs[k]))
                PairWith(ctx, a, k, points, moving);
        }
    }

    /// <summary>The first place in the sorted list whose box starts at or after <paramref name="x"/>.</summary>
    private static int FirstFrom(Ctx ctx, float x)
    {
        // Among low x values 0, 1, 1, 3, a search for 1 gives place 1, the first of the equals. If
        // no box qualifies the result is the length, and the caller's span is empty.
        var (low, high) = (0, ctx.sorted.Length);
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (ctx.aabbs[ctx.sorted[middle]].Min.X < x)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }

    private static void SamplePoints(in PropBodyNative box, float inset, out Samples points)
    {
        // Skipping the zeroing is sound only because the loop below writes every element.
        Unsafe.SkipInit(out points);
        var (ax, ay, az) = box.Axes();
        Vector3 half = box.half * inset;
        for (int i = 0; i < SAMPLES; i++)
        {
            Vector3 local = s_sample_signs[i] * half;
            points[i] = box.x + ax * local.X + ay * local.Y + az * local.Z;
        }
    }

    /// <summary>
    /// Stops the probing at one place only, right after the corners. Four corners on a floor end it
    /// at index 8; with two, all the remaining 18 points are tried, whatever they hit.
    /// </summary>
    private static bool NeedsSample(int index, int hits) =>
        index < SAMPLES && (index != Corners || hits < SteadyContacts);

    /// <summary>
    /// The geometric mean: 0.9 and 0.4 give 0.6. Negative inputs count as zero, which keeps the
    /// root a number.
    /// </summary>
    private static float MixFriction(float a, float b) => MathF.Sqrt(MathF.Max(a, 0) * MathF.Max(b, 0));

    private static void WorldContacts(Ctx ctx, int a, ReadOnlySpan<Vector3> points, in PropSurroundings surroundings)
    {
        TerrainHeightNative terrain = surroundings.Terrain;
        NativeWorld world = surroundings.World;
        int hits = 0;
        for (int i = 0; NeedsSample(i, hits); i++)
        {
            bool onTerrain = TerrainContact(
                terrain,
                surroundings.Heights,
                world.GroundGm,
                points[i],
                out StaticHit hit
            );
            if (onTerrain)
                AddWorldContact(ctx, a, points[i], hit, world);
            bool onObject = StaticContact(world, points[i], out hit);
            if (onObject)
                AddWorldContact(ctx, a, points[i], hit, world);
            // A point in both terrain and an object makes two contacts but counts as one hit,
            // since it supports the box at one place only.
            if (onTerrain || onObject)
                hits++;
        }
    }

    private static void AddWorldContact(Ctx ctx, int a, Vector3 point, in StaticHit hit, in NativeWorld world)
    {
        ref PropBodyNative body = ref ctx.bodies[a];
        float mu = MixFriction(body.friction, world.GroundModels[hit.GroundModel].mc / ReferenceGroundFriction);
        AddContact(ctx, a, PropContactNative.StaticWorld, point, hit.Normal, hit.Depth, mu, body.tick_dt);
    }

    private static bool TerrainContact(
        in TerrainHeightNative terrain,
        ReadOnlySpan<float> heights,
        int groundModel,
        Vector3 point,
        out StaticHit hit
    )
    {
        hit = default;
        if (!terrain.has_data)
            return false;
        float height = CollisionKernels.GetHeightAt(terrain, heights, point.X, point.Z);
        // Written as a negation so that a height or position that is not a number gives no
        // contact.
        if (!(point.Y < height))
            return false;

        Vector3 normal = CollisionKernels.GetNormalAt(terrain, heights, point.X, height, point.Z);
        // The vertical gap times the normal's Y is the distance to the sloping surface: 0.1 m
        // below a slope whose normal has Y = 0.5 is a depth of 0.05 m.
        hit = new StaticHit(normal, (height - point.Y) * normal.Y, groundModel);
        return true;
    }

    /// <summary>Of the static elements that hold the point, the one that it is nearest to leaving.</summary>
    private static bool StaticContact(in NativeWorld world, Vector3 point, out StaticHit nearest)
    {
        // Starting at the maximum depth makes it both the limit and the mark of no hit: only a
        // shallower hit replaces it.
        nearest = new StaticHit(Vector3.Zero, MaxStaticDepth, world.BoxGm);
        uint cell = CellIdAt(point);
        int bucket = hashfunc(cell);
        if (point.Y > world.HashHeights[bucket])
            return false;

        foreach (ref readonly HashElemNative element in world.Bucket(bucket))
        {
            // Different cells can share a bucket, so the element's own cell must be compared too.
            if (element.cell_id != cell || element.OutsideY(point.Y))
                continue;
            StaticHit? hit =
                element.element_index >= ELEMENT_TRI_BASE_INDEX
                    ? UnderTriangle(world.Tris[element.element_index - ELEMENT_TRI_BASE_INDEX], point)
                    : InStaticBox(world.Boxes[element.element_index], point, world.BoxGm);
            // A null hit compares as false and is passed over; of equal depths the first stays.
            if (hit?.Depth < nearest.Depth)
                nearest = hit.Value;
        }
        return nearest.Depth < MaxStaticDepth;
    }

    private static StaticHit? UnderTriangle(in CollisionTriNative tri, Vector3 point)
    {
        if (!tri.enabled || !tri.Bounds.Contains(point))
            return null;
        Vector3 at = tri.CoordinatesOf(point);
        // X and Y place the point within the triangle's outline, and Z is its signed height along
        // the normal. Only a layer of limited thickness behind the face counts, so a point far
        // below is left alone.
        bool under = at.X >= 0 && at.Y >= 0 && at.X + at.Y <= 1 && at.Z < 0 && at.Z > -collision_tri_t.Thickness;
        return under ? new StaticHit(tri.normal, -at.Z, tri.gm) : null;
    }

    private static StaticHit? InStaticBox(in CollisionBoxNative box, Vector3 point, int groundModel)
    {
        if (!box.IsSolid || !box.Holds(point))
            return null;
        // A turned box is measured in its own frame, where its faces line up with the axes; the
        // depth is then the distance to the nearest of the six.
        var (local, low, high) = box.IsTurned ? (box.ToLocal(point), box.relo, box.rehi) : (point, box.lo, box.hi);
        Vector3 gap = Vector3.Min(local - low, high - local);
        return new StaticHit(box.NormalAt(point), MathF.Min(gap.X, MathF.Min(gap.Y, gap.Z)), groundModel);
    }

    /// <summary>The contacts of the box being stepped with a body whose bounds are within its reach.</summary>
    [SkipLocalsInit]
    private static void PairWith(Ctx ctx, int a, int j, ReadOnlySpan<Vector3> points, bool moving)
    {
        ref PropBodyNative other = ref ctx.bodies[j];
        // When both bodies are stepped, each meets the other in its own turn, and only the lower
        // index makes the contacts. A body that is not stepped has no turn, so it is handled here
        // whatever its index.
        bool alreadyPaired = j < a && other.Has(BodyFlags.FLAG_STEP);
        if (j == a || other.IsDisabled || alreadyPaired)
            return;

        // This must come before the contacts are made: AddContact records whether a body is
        // dynamic, and a sleeping one would be treated as immovable for the whole step.
        if (moving && !other.IsAwake && !other.IsKinematic)
        {
            other.Wake();
            ctx.woken++;
        }

        float mu = MixFriction(ctx.bodies[a].friction, other.friction);
        // The stepped box's time serves both directions of the test. The other body's may be zero,
        // as it is just after Wake, and AddContact divides by it.
        float dt = ctx.bodies[a].tick_dt;
        int found = PointsInBody(ctx, a, j, points, mu, dt);
        if (other.shape == BodyShape.SHAPE_SPHERE)
        {
            SphereOnBox(ctx, a, j, mu, dt);
        }
        else if (found < SteadyContacts)
        {
            // A large box under a small one may have no point inside it, so the roles are swapped
            // and the other's points are tried. The swap also turns the normal, which runs from
            // the second body to the first.
            SamplePoints(other, SAMPLE_INSET, out Samples otherPoints);
            PointsInBody(ctx, j, a, otherPoints, mu, dt);
        }
    }

    /// <summary>
    /// Counts the points found inside, even those for which AddContact stores nothing.
    /// </summary>
    private static int PointsInBody(Ctx ctx, int a, int b, ReadOnlySpan<Vector3> points, float mu, float dt)
    {
        int hits = 0;
        for (int i = 0; NeedsSample(i, hits); i++)
        {
            // The bounds are a cheap first test that spares most points the turn into the body's
            // own axes.
            if (
                !ctx.aabbs[b].Contains(points[i])
                || !ctx.bodies[b].PointInside(points[i], out Vector3 normal, out float depth)
            )
                continue;
            AddContact(ctx, a, b, points[i], normal, depth, mu, dt);
            hits++;
        }
        return hits;
    }

    /// <summary>A sphere is met by the box's nearest point, unless its centre is inside the box.</summary>
    private static void SphereOnBox(Ctx ctx, int a, int s, float mu, float dt)
    {
        ref PropBodyNative box = ref ctx.bodies[a];
        ref PropBodyNative sphere = ref ctx.bodies[s];
        Vector3 centre = box.ToLocal(sphere.x);
        Vector3 clamped = Vector3.Clamp(centre, -box.half, box.half);
        // An unchanged centre lies in or on the box, so there is no direction between it and the
        // nearest point.
        if (clamped == centre)
            return;

        Vector3 nearest = box.x + Vector3.Transform(clamped, box.q);
        float distance = Vector3.Distance(nearest, sphere.x);
        // The lower limit keeps the division for the normal sound. With a radius of 0.5 and a
        // distance of 0.4 the depth is 0.1.
        if (distance >= 1e-5f && distance < sphere.half.X)
            AddContact(ctx, a, s, nearest, (nearest - sphere.x) / distance, sphere.half.X - distance, mu, dt);
    }
}
