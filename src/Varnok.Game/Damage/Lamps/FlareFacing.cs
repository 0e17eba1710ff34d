/*
 * Works out a shining direction for each lamp from its place within the vehicle's extent and
 * stores it as three components in the lamp's node frame. Setup derives a level along and across
 * axis from two camera nodes, BodyFrame measures the vehicle on them, and Decide turns its guess
 * into the stored components. Outward later rebuilds the direction from the nodes' current
 * positions, and does so correctly only with the same edge and the same sense of the normal that
 * Decide used.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Damage.Lamps;

/// <summary>
/// Decides once, from where each lamp sits on the vehicle, which way it really shines, and stores that in the lamp's
/// own node frame so that it turns with the body. Main thread, at visual initialisation.
/// </summary>
public static class FlareFacing
{
    public const float KEEP_TRIANGLE_COS = 0.7f;
    /// <summary>
    /// This and the two limits below are shares of the vehicle's half extent: 0 is the middle, 1
    /// the outermost node.
    /// </summary>
    public const float END_ALONG = 0.5f;
    public const float CENTRE_LAT = 0.3f;
    public const float CENTRE_ALONG = 0.15f;

    /// <summary>An end lamp must lie at least this much further along than across.</summary>
    private const float EndOverSide = 0.75f;
    private const float MinHalfExtent = 0.1f;
    private const float MinForwardSq = 1e-6f;
    private const float DegenerateNormalSq = 1e-10f;
    private const float DegenerateEdgeSq = 1e-8f;
    private const float MinEdge = 1e-5f;

    public static void Setup(Actor actor)
    {
        Vector3[] file = actor.ar_qor_node_file_pos;
        List<flare_t> flares = actor.ar_flares;
        int cam = actor.ar_main_camera_node_pos;
        int dir = actor.ar_main_camera_node_dir;
        // The casts turn a negative index into a huge number, so one comparison rejects both ends
        // of the range.
        if (file.Length == 0 || flares.Count == 0 || (uint)cam >= file.Length || (uint)dir >= file.Length)
            return;
        // Flattened so that a height difference between the two nodes does not tilt the guessed
        // directions.
        Vector3 along = file[cam] - file[dir];
        along.Y = 0;
        if (along.LengthSquared() < MinForwardSq)
            return;

        Vector3 f = Vector3.Normalize(along);
        // The sign of this axis hardly matters: Guess measures along it and answers along it, so a
        // reversed axis gives the same direction except for a lamp exactly in the middle.
        Vector3 s = Vector3.Cross(Vector3.UnitY, f);
        var frame = new BodyFrame(file, f, s);
        bool metric = actor.getTruckFileName().StartsWith("vq_", StringComparison.OrdinalIgnoreCase);
        foreach (flare_t flare in flares)
            Decide(flare, file, frame, metric);
    }

    /// <summary>The direction the lamp shines now, from its current node frame.</summary>
    public static Vector3 Outward(flare_t flare, Vector3 x_minus_ref, Vector3 n)
    {
        // The normal must be unit length and follow the cross product of the y edge with the x
        // edge, as in Decide; the opposite order would flip the result.
        Vector3 ex = x_minus_ref.Length() > MinEdge ? Vector3.Normalize(x_minus_ref) : Vector3.Zero;
        return ex * flare.fl_face_local_x + Vector3.Cross(n, ex) * flare.fl_face_local_y + n * flare.fl_face_local_z;
    }

    private static void Decide(flare_t flare, Vector3[] file, BodyFrame frame, bool metric)
    {
        // Cleared first, so that a lamp passed over below does not keep an earlier facing.
        flare.fl_face_set = false;
        flare.fl_metric_offz = metric;
        if (flare.fl_type == FlareType.DASHBOARD)
            return;
        int count = file.Length;
        if ((uint)flare.noderef >= count || (uint)flare.nodex >= count || (uint)flare.nodey >= count)
            return;

        Vector3 r = file[flare.noderef];
        Vector3 dx = file[flare.nodex] - r;
        Vector3 dy = file[flare.nodey] - r;
        Vector3 cross = Vector3.Cross(dy, dx);
        // Without a usable area and x edge there is no frame to store a direction in.
        if (cross.LengthSquared() < DegenerateNormalSq || dx.LengthSquared() < DegenerateEdgeSq)
            return;

        Vector3 n = Vector3.Normalize(cross);
        Vector3 p = r + dx * flare.offsetx + dy * flare.offsety;
        if (metric)
            p += n * flare.offsetz;
        Vector3 facing = KeepTriangle(frame.Guess(p), n);
        Vector3 ex = dx.Length() > MinEdge ? Vector3.Normalize(dx) : Vector3.Zero;
        // The x edge, its perpendicular in the plane and the normal are at right angles, so three
        // dot products hold the whole direction.
        flare.fl_face_local_x = Vector3.Dot(facing, ex);
        flare.fl_face_local_y = Vector3.Dot(facing, Vector3.Cross(n, ex));
        flare.fl_face_local_z = Vector3.Dot(facing, n);
        flare.fl_face_set = true;
    }

    /// <summary>The classic facing is -n; a guess close to either sense of the normal takes the normal exactly.</summary>
    private static Vector3 KeepTriangle(Vector3 guess, Vector3 n)
    {
        // At a limit of 0.7, about 45 degrees, 0.8 gives -n, -0.8 gives n, and 0.3 keeps the
        // guess.
        float c = Vector3.Dot(guess, -n);
        if (c >= KEEP_TRIANGLE_COS)
            return -n;
        return c <= -KEEP_TRIANGLE_COS ? n : guess;
    }

    /// <summary>The vehicle's extent along and across, from the node file positions.</summary>
    private readonly struct BodyFrame
    {
        private readonly Vector3 m_f;
        private readonly Vector3 m_s;
        private readonly float m_centre_along;
        private readonly float m_centre_lat;
        private readonly float m_half_along;
        private readonly float m_half_lat;

        public BodyFrame(Vector3[] file, Vector3 f, Vector3 s)
        {
            (m_f, m_s) = (f, s);
            float minA = float.MaxValue,
                maxA = float.MinValue,
                minL = float.MaxValue,
                maxL = float.MinValue;
            foreach (Vector3 p in file)
            {
                float a = Vector3.Dot(p, f);
                float l = Vector3.Dot(p, s);
                (minA, maxA) = (MathF.Min(minA, a), MathF.Max(maxA, a));
                (minL, maxL) = (MathF.Min(minL, l), MathF.Max(maxL, l));
            }
            m_centre_along = (minA + maxA) / 2;
            m_centre_lat = (minL + maxL) / 2;
            // The lower bound keeps Guess from dividing by zero on a vehicle with no extent along
            // an axis.
            m_half_along = MathF.Max((maxA - minA) / 2, MinHalfExtent);
            m_half_lat = MathF.Max((maxL - minL) / 2, MinHalfExtent);
        }

        public Vector3 Guess(Vector3 p)
        {
            float a = (Vector3.Dot(p, m_f) - m_centre_along) / m_half_along;
            float l = (Vector3.Dot(p, m_s) - m_centre_lat) / m_half_lat;
            // A lamp at 0.2 along and 0.1 across counts as centre line, one at 0.7 and 0.9 as an
            // end since 0.7 exceeds 0.675, and one at 0.6 and 0.9 shines sideways.
            bool centreLine = MathF.Abs(a) >= CENTRE_ALONG && MathF.Abs(l) < CENTRE_LAT;
            bool atEnd = MathF.Abs(a) >= EndOverSide * MathF.Abs(l) && MathF.Abs(a) >= END_ALONG;
            if (centreLine || atEnd)
                return a < 0 ? -m_f : m_f;
            return l < 0 ? -m_s : m_s;
        }
    }
}
