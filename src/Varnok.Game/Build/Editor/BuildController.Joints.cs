/*
 * Finds the edges where flat static pieces can meet, and uses them to snap the ghost to a placed
 * piece or to extend a row. Joints reads them from the mesh once per entry through FindJoints and
 * caches them in the piece's own frame; callers turn them into world space with the placed record.
 * JoinToEnd runs from UpdateGhost and relies on the hit distance and top prop set there just
 * before. Row starts from m_last, picks the next pose with TrackNext or SpacedCopy, and adds the
 * piece after Valid accepts it. JointTaken and JointGrounded keep both paths away from blocked
 * ends.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Host.Maths;

namespace Varnok.Game.Build.Editor;

// Track pieces that join end to end, and ROW, which lays the next piece after the last one.
public sealed partial class BuildController
{
    private const float EndTolerance = 0.02f;
    /// <summary>
    /// The square of 0.15 m, compared with squared distances to spare a root.
    /// </summary>
    private const float JointTakenSquared = 0.0225f;
    /// <summary>
    /// Two joints face each other when their directions are within about 45 degrees of opposite.
    /// </summary>
    private const float FacingDot = -0.7f;
    /// <summary>
    /// Joints on four sides are 90 degrees apart, so one is always within 45 of the wanted heading;
    /// the extra half degree lets the exact halfway case through.
    /// </summary>
    private const float JoinAngleLimit = 45.5f;

    // Kept with the entry, not beside it: the catalogue is loaded afresh after each map, and the joints of the last
    // one's entries must go with them rather than hold them, and their meshes, for the rest of the run.
    private static readonly ConditionalWeakTable<PropCatalog.Entry, Joint[]> s_joints = new();
    private static readonly Joint[] k_NoJoints = [];

    /// <summary>A point on a piece's end or side edge where another piece can join, in the piece's own frame.</summary>
    public readonly record struct Joint(Vector3 local, Vector3 dir, Vector3 edge);

    /// <summary>The joints of a flat static piece: back, front, and for a flat top, left and right.</summary>
    public static Joint[] Joints(PropCatalog.Entry entry)
    {
        if (entry.kind != PropCatalog.Kind.Static || entry.mesh is null || entry.noJoints)
            return k_NoJoints;
        if (s_joints.TryGetValue(entry, out var known))
            return known;
        var joints = FindJoints(entry);
        // An empty result is kept too, so a piece without joints has its mesh read only once.
        s_joints.AddOrUpdate(entry, joints);
        return joints;
    }

    /// <summary>
    /// Picks the two ends by their direction along Z and passes over side joints. On false, one of
    /// the outputs may still be filled, so callers must go by the result.
    /// </summary>
    public static bool EndJoints(PropCatalog.Entry entry, out Joint back, out Joint front)
    {
        (back, front) = (default, default);
        bool hasBack = false;
        bool hasFront = false;
        foreach (var joint in Joints(entry))
        {
            if (Vector3.DistanceSquared(joint.dir, -Vector3.UnitZ) < 1e-10f)
                (back, hasBack) = (joint, true);
            if (Vector3.DistanceSquared(joint.dir, Vector3.UnitZ) < 1e-10f)
                (front, hasFront) = (joint, true);
        }

        return hasBack && hasFront;
    }

    /// <summary>A horizontal unit vector, or zero for one that is mostly vertical.</summary>
    public static Vector3 Flat(Vector3 v)
    {
        // For a unit vector this is a horizontal part under 0.5, so more than 60 degrees from
        // level. (0.8, 0.6, 0) becomes (1, 0, 0), while a steeper one gives zero, which callers
        // take as no facing.
        if (v.X * v.X + v.Z * v.Z < 0.25f)
            return Vector3.Zero;
        var flat = new Vector3(v.X, 0, v.Z);
        float length = flat.Length();
        return length > 1e-5f ? flat / length : Vector3.Zero;
    }

    /// <summary>The closest approach of a ray and a segment, with how far along the ray it lies.</summary>
    public static float RaySegment(out float along, Vector3 o, Vector3 d, float length, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        float s = 0;
        if (l > 1e-8f)
        {
            float h = Vector3.Dot(d, ab);
            // Near zero when the ray runs parallel to the segment; s then stays 0 until it is
            // worked out again below.
            float den = l - h * h;
            if (den > 1e-6f)
                s = Math.Clamp((Vector3.Dot(o - a, ab) - Vector3.Dot(d, o - a) * h) / den, 0, 1);
        }

        along = Math.Clamp(Vector3.Dot(d, a + ab * s - o), 0, length);
        var onRay = o + d * along;
        // Holding the ray point within its length may have moved it, so the nearest point of the
        // segment is found again for it.
        if (l > 1e-8f)
            s = Math.Clamp(Vector3.Dot(onRay - a, ab) / l, 0, 1);
        return Vector3.Distance(onRay, a + ab * s);
    }

    /// <summary>Joins the ghost to the free joint of a placed piece nearest the view ray, turned to meet it.</summary>
    private bool JoinToEnd(
        Vector3 origin,
        Vector3 direction,
        ref Vector3 pos,
        ref Quaternion rot,
        out UserPropLayer.Placed? joined
    )
    {
        joined = null;
        var mine = Joints(m_entry!);
        if (mine.Length == 0)
            return false;
        // A little past the aimed surface, so an edge just behind it can still be chosen.
        float length = MathF.Min(m_hit_dist + 1, MAX_REACH);
        float best = float.MaxValue;
        var (bestPos, bestRot) = (pos, rot);
        foreach (var target in m_layer!.Props)
        {
            if (target == m_moving || target == m_hit_top || target.go.IsDestroyed || target.IsPhysics)
                continue;
            foreach (var joint in Joints(target.entry))
            {
                var facing = Flat(Vector3.Transform(joint.dir, target.rec.rot));
                if (facing == Vector3.Zero)
                    continue;
                var at = target.rec.pos + Vector3.Transform(joint.local, target.rec.rot);
                var edge = Vector3.Transform(joint.edge, target.rec.rot);
                float dist = RaySegment(out float t, origin, direction, length, at - edge, at + edge);
                // The allowed miss grows with distance: 0.8 m close up, 1.4 m at 20 m. A score is
                // never below its distance, so a joint already as far as the best score cannot
                // win, and the slower tests below are skipped.
                if (dist > 0.03f * t + 0.8f || dist >= best)
                    continue;
                if (JointTaken(target, at, facing) || JointGrounded(target, at, facing))
                    continue;
                foreach (var own in mine)
                {
                    var g = Flat(Vector3.Transform(own.dir, rot));
                    if (g == Vector3.Zero)
                        continue;
                    // The ghost's joint must face against the target's, so this is the turn that
                    // makes them meet head on.
                    float angle = SignedYaw(g, -facing);
                    if (MathF.Abs(angle) > JoinAngleLimit)
                        continue;
                    // The angle weighs little, 10 degrees counting as 1 cm, so it mainly decides
                    // which of the ghost's own joints meets the chosen edge.
                    float score = dist + 0.001f * MathF.Abs(angle);
                    if (score >= best)
                        continue;
                    joined = target;
                    // The turn is applied about the world's vertical after the ghost's rotation,
                    // so its own tilt is kept. The position then follows from putting the two
                    // joint points together.
                    bestRot = Geometry.Euler(0, angle, 0) * rot;
                    bestPos = at - Vector3.Transform(own.local, bestRot);
                    best = score;
                }
            }
        }

        if (joined is null)
            return false;
        (pos, rot) = (bestPos, bestRot);
        return true;
    }

    /// <summary>Another piece already faces this joint from within 15 cm.</summary>
    private bool JointTaken(UserPropLayer.Placed owner, Vector3 at, Vector3 facing)
    {
        foreach (var p in m_layer!.Props)
        {
            // The piece's own joints do not block it, nor does a piece being moved, whose old
            // place is about to be free.
            if (p == owner || p == m_moving || p.go.IsDestroyed || p.IsPhysics)
                continue;
            foreach (var joint in Joints(p.entry))
            {
                var where = p.rec.pos + Vector3.Transform(joint.local, p.rec.rot);
                var dir = Flat(Vector3.Transform(joint.dir, p.rec.rot));
                // A steep joint has a zero direction, which gives a product of 0 and so never
                // blocks.
                if (Vector3.DistanceSquared(where, at) < JointTakenSquared && Vector3.Dot(dir, facing) < FacingDot)
                    return true;
            }
        }

        return false;
    }

    /// <summary>The ground or a solid piece meets the joint, so nothing can join there.</summary>
    private bool JointGrounded(UserPropLayer.Placed owner, Vector3 at, Vector3 facing)
    {
        var layer = m_layer!;
        // Looks 0.3 m outside the end, where the next piece would lie.
        var probe = at + 0.3f * facing;
        float near = layer.SurfaceHeight(probe, 0.25f);
        // Ground up to 0.2 m below the joint already blocks it: for a joint at height 1, ground at
        // 0.85 does and at 0.7 does not. Readings that are not finite, or at or below -100000, do
        // not count as ground.
        if (float.IsFinite(near) && near > -100000 && near >= at.Y - 0.2f)
            return true;
        // A longer probe finds ground well above the joint, as where the end runs into a hill. It
        // does not block when the spot lies within the outline of another placed piece.
        float high = layer.SurfaceHeight(probe, 200);
        if (float.IsFinite(high) && high > -100000 && high > at.Y + 0.2f && !UnderUserProp(owner, probe))
            return true;
        var below = probe - new Vector3(0, 0.1f, 0);
        foreach (var p in layer.Props)
        {
            if (p == owner || p == m_moving || p.go.IsDestroyed || p.IsPhysics || p.IsMachine)
                continue;
            // In the other piece's own frame its box is upright, so comparing with half its size
            // is enough, however it is turned.
            var local = Vector3.Transform(below - p.rec.pos, Quaternion.Inverse(p.rec.rot));
            if (Vector3.LessThanOrEqualAll(Vector3.Abs(local), p.entry.size / 2))
                return true;
        }

        return false;
    }

    private bool UnderUserProp(UserPropLayer.Placed owner, Vector3 point)
    {
        foreach (var p in m_layer!.Props)
        {
            if (p == owner || p == m_moving || p.go.IsDestroyed || p.IsPhysics || p.IsMachine)
                continue;
            // The height is left out on purpose of the test: only the outline counts, widened by
            // 0.1 m on each side.
            var offset = new Vector3(point.X - p.rec.pos.X, 0, point.Z - p.rec.pos.Z);
            var local = Vector3.Transform(offset, Quaternion.Inverse(p.rec.rot));
            if (MathF.Abs(local.X) <= p.entry.size.X / 2 + 0.1f && MathF.Abs(local.Z) <= p.entry.size.Z / 2 + 0.1f)
                return true;
        }

        return false;
    }

    /// <summary>The turn about the vertical, in degrees and with the heading's sign, that brings a onto b.</summary>
    private static float SignedYaw(Vector3 a, Vector3 b)
    {
        float angle = (MathF.Atan2(b.X, b.Z) - MathF.Atan2(a.X, a.Z)) * Scalar.RadToDeg;
        // Brings the difference into -180 up to 180, so the short way round is taken: from 170 to
        // -170 is -340, which becomes 20.
        return Scalar.Repeat(angle + 180, 360) - 180;
    }

    private static Joint[] FindJoints(PropCatalog.Entry entry)
    {
        Vector3[] vertices;
        try
        {
            // The collision mesh is preferred where there is one. A mesh whose positions cannot be
            // read gives a piece without joints instead of an error.
            vertices = (entry.collisionMesh ?? entry.mesh)!.GetPositions();
        }
        catch (Exception)
        {
            return k_NoJoints;
        }

        var size = entry.size;
        // Only flat pieces join: the height may be at most half the shorter side, so a 4 by 8
        // piece may be up to 2 high.
        if (vertices.Length == 0 || size.Y > MathF.Min(size.X, size.Z) * 0.5f + 0.001f)
            return k_NoJoints;
        var h = size / 2;
        // The ends are sought at plus and minus half the length, which takes the mesh to be
        // centred on its origin.
        float backTop = TopAt(vertices, -h.Z);
        float frontTop = TopAt(vertices, h.Z);
        var joints = new List<Joint>();
        if (!float.IsNaN(backTop))
            joints.Add(new Joint(new Vector3(0, backTop, -h.Z), -Vector3.UnitZ, new Vector3(h.X, 0, 0)));
        if (!float.IsNaN(frontTop))
            joints.Add(new Joint(new Vector3(0, frontTop, h.Z), Vector3.UnitZ, new Vector3(h.X, 0, 0)));
        // Side joints need both ends to reach the top of the box. A ramp has one low end, so it
        // gets joints at its ends only, each at its own height.
        bool flatTop =
            !float.IsNaN(backTop)
            && !float.IsNaN(frontTop)
            && MathF.Abs(backTop - h.Y) <= EndTolerance
            && MathF.Abs(frontTop - h.Y) <= EndTolerance;
        if (flatTop)
        {
            joints.Add(new Joint(new Vector3(-h.X, h.Y, 0), -Vector3.UnitX, new Vector3(0, 0, h.Z)));
            joints.Add(new Joint(new Vector3(h.X, h.Y, 0), Vector3.UnitX, new Vector3(0, 0, h.Z)));
        }

        return [.. joints];
    }

    /// <summary>The highest y of the vertices whose z lies within 2 cm of the value, or NaN.</summary>
    private static float TopAt(Vector3[] vertices, float z)
    {
        float top = float.NaN;
        foreach (var v in vertices)
        {
            // NaN compares false with everything, so the first matching vertex needs its own test.
            if (MathF.Abs(v.Z - z) <= EndTolerance && (float.IsNaN(top) || v.Y > top))
                top = v.Y;
        }

        return top;
    }

    /// <summary>
    /// ROW: the next piece after the last one placed, along its joints for a track piece, else a spaced copy in front
    /// of it, such as the next domino.
    /// </summary>
    public void Row()
    {
        if (!m_begun || m_layer is not { } layer)
            return;
        if (m_last is not { } source || source.go.IsDestroyed || !layer.Props.Contains(source))
        {
            Flash("PLACE A PROP FIRST");
            return;
        }

        CancelMove();
        var entry = source.entry;
        var half = entry.size / 2;
        var rot = source.rec.rot;
        var worldHalf = UserPropLayer.AabbHalf(rot, half);
        // The piece rests when its underside is within 0.3 m of the ground below it; the next one
        // then follows the ground too.
        bool resting = MathF.Abs(source.rec.pos.Y - worldHalf.Y - RestHeight(source.rec.pos, rot, half)) < 0.3f;
        Vector3 next;
        if (source.IsPhysics || !EndJoints(entry, out var back, out var front))
            next = SpacedCopy(source, half, rot, worldHalf, resting);
        else if (!TrackNext(source, back, front, rot, worldHalf, resting, out next))
            return;

        // The row's piece becomes the picked one even if the check below refuses the place.
        m_entry = entry;
        if (!Valid(null, out string reason, next, rot, half, UserPropLayer.AabbHalf(rot, half)))
        {
            Flash(reason);
            return;
        }

        var placed = layer.Add(entry, next, rot);
        Push(new UndoStep(UndoKind.Add, placed, null));
        // The new piece becomes the last one, so pressing again carries the row on from it.
        m_last = placed;
        Refresh();
    }

    private Vector3 SpacedCopy(
        UserPropLayer.Placed source,
        Vector3 half,
        Quaternion rot,
        Vector3 worldHalf,
        bool resting
    )
    {
        var direction = Vector3.Transform(Vector3.UnitZ, rot);
        // A piece standing on end has its Z axis almost vertical, which gives no heading, so its Y
        // axis is used instead.
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-4f)
            direction = Vector3.Transform(Vector3.UnitY, rot);
        direction = new Vector3(direction.X, 0, direction.Z);
        float length = direction.Length();
        direction = length > 1e-5f ? direction / length : Vector3.Zero;
        // Measured from middle to middle. A domino 0.2 deep and 1 high gives 0.2 + 0.4 = 0.6; the
        // gap is less than its height, so a falling one can reach the next. Low pieces keep a gap
        // of at least 0.3.
        float spacing = source.entry.size.Z + MathF.Max(0.4f * source.entry.size.Y, 0.3f);
        var next = source.rec.pos + spacing * direction;
        if (resting)
            next.Y = worldHalf.Y + RestHeight(next, rot, half);
        return next;
    }

    /// <summary>The next track piece at the free end: along the ground for a level flat piece, else along its slope.</summary>
    private bool TrackNext(
        UserPropLayer.Placed source,
        Joint back,
        Joint front,
        Quaternion rot,
        Vector3 worldHalf,
        bool resting,
        out Vector3 next
    )
    {
        next = default;
        // From the back joint to the front one, so a copy shifted by this has its back exactly on
        // the source's front. A ramp 4 long that rises 1 puts the next piece 4 on and 1 up.
        var delta = Vector3.Transform(front.local - back.local, rot);
        float rise = front.local.Y - back.local.Y;
        var (frontAt, frontDir) = WorldJoint(source, front);
        var (backAt, backDir) = WorldJoint(source, back);
        bool frontTaken = JointTaken(source, frontAt, frontDir);
        bool backTaken = JointTaken(source, backAt, backDir);
        if (frontTaken && backTaken)
        {
            Flash("BOTH ENDS ARE JOINED");
            return false;
        }

        var euler = rot.EulerAngles();
        float tilt = TurnBetween(rot, Geometry.Euler(0, euler.Y, 0));
        // Only a piece with both ends free takes its height from the ground. Once one end is
        // joined, the row keeps the line of its pieces, so their edges go on meeting.
        if (!frontTaken && !backTaken && tilt < 1 && MathF.Abs(rise) < 0.02f && resting)
        {
            next = source.rec.pos + delta;
            next.Y = worldHalf.Y + RestHeight(next, rot, source.entry.size / 2);
            return true;
        }

        // The front is preferred; the row grows backwards, by the opposite shift, only when the
        // front is taken.
        var (freeAt, freeDir) = frontTaken ? (backAt, backDir) : (frontAt, frontDir);
        if (JointGrounded(source, freeAt, freeDir))
        {
            Flash("REACHED THE GROUND");
            return false;
        }

        next = source.rec.pos + (frontTaken ? -delta : delta);
        return true;
    }

    private static (Vector3 At, Vector3 Facing) WorldJoint(UserPropLayer.Placed p, Joint joint) =>
        (p.rec.pos + Vector3.Transform(joint.local, p.rec.rot), Flat(Vector3.Transform(joint.dir, p.rec.rot)));
}
