/*
 * Turns the cabin's measured heights, walls, seated pose and window outline into bounded contact
 * planes for the physics step. BuildPlanes needs those fields filled first; it gathers planes in a
 * local list, partly through SeatBack, AddDashboard, AddHood and AddSidePlanes, and assigns the
 * array last. On the way it stores the windscreen normal, dashboard edge and hood line, which Pack
 * copies into each step record, so planes and fields must come from the same build. The driver's
 * side is laid down twice, as plain walls flagged PF_FRONT_ONLY and as detailed panels flagged
 * PF_SIDE_ONLY.
 */
using System.Numerics;

namespace Varnok.Game.Dummy;

// The confining planes of a released dummy, built once at the end of the measurement, in the order the confinement
// step walks them. Main thread.
public sealed partial class CrashDummyCabin
{
    /// <summary>Half size of an unbounded side of a plane's box, m.</summary>
    private const float Big = 50;

    /// <summary>A gap between neighbouring planes' boxes, so that a node on the seam belongs to one, m.</summary>
    private const float Seam = 1e-4f;

    /// <summary>
    /// Empty until BuildPlanes assigns the finished list in one go; Step hands the kernel this
    /// array and its length, so before then it runs with zero planes.
    /// </summary>
    public CabinPlane[] m_planes = [];

    public static CabinPlane MakePlane(
        Vector3 q,
        Vector3 n,
        Vector3 lo,
        Vector3 hi,
        float depth,
        int glass,
        int flags
    ) =>
        new()
        {
            q = q,
            n = DummyMath.Unit(n),
            lo = lo,
            hi = hi,
            depth = depth,
            glass = glass,
            flags = flags,
        };

    /// <summary>
    /// Derives the flags from the glass kind: only GLASS_HOOD becomes PF_OUTER, everything else
    /// gets 0. Planes that need other flags must use the longer overload.
    /// </summary>
    public static CabinPlane MakePlane(Vector3 q, Vector3 n, Vector3 lo, Vector3 hi, float depth, int glass) =>
        MakePlane(q, n, lo, hi, depth, glass, glass == GLASS_HOOD ? PF_OUTER : 0);

    /// <summary>The unit normal of a slanted plane through the edge from (y0, z0) to (y1, z1).</summary>
    private static Vector3 EdgeNormal(float y0, float z0, float y1, float z1) =>
        DummyMath.Unit(new Vector3(0, z1 - z0, -(y1 - y0)));

    /// <summary>
    /// Takes only heights and z limits; the x limits set here are overwritten by Side in
    /// AddSidePlanes.
    /// </summary>
    private static (Vector3 Lo, Vector3 Hi) B(float y0, float y1, float z0, float z1) =>
        (new Vector3(-Big, y0, z0), new Vector3(Big, y1, z1));

    public void BuildPlanes()
    {
        var planes = new List<CabinPlane>();
        float s = near_side;
        float baseY = ws_base[0];
        float baseZ = ws_base[1];
        float topY = ws_top[0];
        float topZ = ws_top[1];
        float cx = center_x;
        float hw = ws_half_w;
        float hx = (seat_pose[0].X + seat_pose[1].X) / 2;
        float hz = (seat_pose[0].Z + seat_pose[1].Z) / 2;

        planes.Add(
            MakePlane(
                new(0, floor_y, 0),
                Vector3.UnitY,
                new(-door_l - 0.1f, -Big, rear_z - 0.1f),
                new(door_r + 0.1f, Big, front_z),
                0.15f,
                GLASS_NONE
            )
        );
        // The cushion's box is centred sideways on the midpoint of pose nodes 0 and 1, but reaches
        // 0.45 m behind it and only 0.22 m ahead.
        planes.Add(
            MakePlane(
                new(0, cushion_y, 0),
                Vector3.UnitY,
                new(hx - 0.3f, -Big, hz - 0.45f),
                new(hx + 0.3f, Big, hz + 0.22f),
                0.1f,
                GLASS_NONE
            )
        );
        planes.Add(SeatBack(hx));
        planes.Add(
            MakePlane(
                new(0, roof_y, 0),
                -Vector3.UnitY,
                new(-door_l, -Big, rear_z),
                new(door_r, Big, topZ + 0.05f),
                0.12f,
                GLASS_NONE
            )
        );

        // With near_side at -1 both left walls get PF_FRONT_ONLY and the right ones get 0; at +1
        // it is the reverse. The far side has no detailed counterpart, so its walls stay
        // unflagged.
        int leftFlags = s < 0 ? PF_FRONT_ONLY : 0;
        int rightFlags = s > 0 ? PF_FRONT_ONLY : 0;
        planes.Add(
            MakePlane(
                new(-door_l, 0, 0),
                Vector3.UnitX,
                new(-Big, -Big, rear_z),
                new(Big, belt_y, front_z),
                0.12f,
                GLASS_NONE,
                leftFlags
            )
        );
        planes.Add(
            MakePlane(
                new(-door_l, 0, 0),
                Vector3.UnitX,
                new(-Big, belt_y, rear_z),
                new(Big, roof_y + 0.05f, baseZ + 0.2f),
                0.12f,
                GLASS_LEFT,
                leftFlags
            )
        );
        planes.Add(
            MakePlane(
                new(door_r, 0, 0),
                -Vector3.UnitX,
                new(-Big, -Big, rear_z),
                new(Big, belt_y, front_z),
                0.12f,
                GLASS_NONE,
                rightFlags
            )
        );
        planes.Add(
            MakePlane(
                new(door_r, 0, 0),
                -Vector3.UnitX,
                new(-Big, belt_y, rear_z),
                new(Big, roof_y + 0.05f, baseZ + 0.2f),
                0.12f,
                GLASS_RIGHT,
                rightFlags
            )
        );
        planes.Add(
            MakePlane(
                new(0, 0, rear_z),
                Vector3.UnitZ,
                new(-door_l, -Big, -Big),
                new(door_r, Big, Big),
                0.12f,
                GLASS_NONE
            )
        );

        AddDashboard(planes, baseY, baseZ);

        // The order of the points sets the direction: base first, with the top higher and further
        // back, gives a normal pointing down and back into the cabin. Base (1.2, 0.9) and top
        // (1.6, 0.3) in y and z give about (0, -0.83, -0.55); swapping them would turn it outward.
        m_ws_n = EdgeNormal(baseY, baseZ, topY, topZ);
        planes.Add(
            MakePlane(
                new(0, baseY, baseZ),
                m_ws_n,
                new(cx - hw, baseY - 0.05f, -Big),
                new(cx + hw, roof_y + 0.08f, Big),
                0.1f,
                GLASS_FRONT
            )
        );

        AddHood(planes, baseY, baseZ, cx, hw);
        AddSidePlanes(planes, Big);
        m_planes = [.. planes];
    }

    /// <summary>The seat back, along the seated pelvis-back to head-back line, facing forward.</summary>
    private CabinPlane SeatBack(float hx)
    {
        var pb = seat_pose[3];
        var hb = seat_pose[13];
        var v = DummyMath.Unit(new Vector3(0, hb.Y - pb.Y, hb.Z - pb.Z));
        // Both branches are perpendicular to the back line, and the sign is picked so that z is
        // never negative. An upright back gives (0, 0, 1); one leaning rearward also tilts the
        // normal up.
        var n = v.Y >= 0 ? new Vector3(0, -v.Z, v.Y) : new Vector3(0, v.Z, -v.Y);
        // Sets the plane 2 cm behind the line through the pose nodes, so the seated pose starts
        // clear of it.
        var q = new Vector3(0, pb.Y, pb.Z) - 0.02f * n;
        return MakePlane(q, n, new(hx - 0.3f, cushion_y - 0.05f, -Big), new(hx + 0.3f, Big, Big), 0.15f, GLASS_NONE);
    }

    /// <summary>
    /// Accepts the probe's dashboard only if both values exist and are plausible; one failure
    /// rejects the whole set. With baseY 1.30 and floor_y 0.40, dash_low must lie between 0.55 and
    /// 1.22. A true result also guarantees that interior is not null, which AddDashboard relies on.
    /// </summary>
    private bool MeasuredDashboard(float baseY, float baseZ) =>
        interior is { ok: true } iv
        && !float.IsNaN(iv.dash_low)
        && !float.IsNaN(iv.dash_face)
        && iv.dash_low < baseY - 0.08f
        && iv.dash_low > floor_y + 0.15f
        && iv.dash_face < baseZ + 0.05f;

    /// <summary>The dashboard's face, the plane under it and the toe board, measured or assumed.</summary>
    private void AddDashboard(List<CabinPlane> planes, float baseY, float baseZ)
    {
        bool measured = MeasuredDashboard(baseY, baseZ);
        float low;
        float face;
        float top;
        if (measured)
        {
            low = interior!.dash_low;
            face = interior.dash_face - 0.02f;
            // Keeps the upper edge at least 2 cm ahead of the lower one, so the face's normal
            // keeps an upward part. With face 0.58 and baseZ 0.90 the result is 0.87.
            top = MathF.Max(face + 0.02f, baseZ - 0.03f);
        }
        else
        {
            (low, face) = (0.86f, 0.5f);
            // The lower limit of 0.55 stays ahead of the assumed face at 0.5, for the same reason
            // as in the measured case.
            top = Math.Clamp(baseZ - 0.05f, 0.55f, 1.4f);
        }
        m_dash_low = low;
        m_dash_face = face;

        planes.Add(
            MakePlane(
                new(0, low, face),
                EdgeNormal(low, face, baseY, top),
                new(-door_l, low - 0.02f, -Big),
                new(door_r, baseY, top),
                0.12f,
                GLASS_DASH
            )
        );
        float toe = MathF.Max(face + 0.4f, 0.95f);
        float toeTop = low;
        if (measured)
        {
            float t = MathF.Min(NaNAsFar(interior!.toe_z[0]), NaNAsFar(interior.toe_z[1]));
            // A toe reading 1.2 m or more beyond the face is ignored and the default stays. With
            // face 0.58 and readings NaN and 1.10, t is 1.10 and the toe board goes to 1.12.
            if (t < face + 1.2f)
                toe = MathF.Max(face + 0.05f, t + 0.02f);
            planes.Add(
                MakePlane(
                    new(0, low, 0),
                    -Vector3.UnitY,
                    new(-door_l, low - 0.05f, face),
                    new(door_r, low + 0.14f, MathF.Max(toe, front_z)),
                    0.12f,
                    GLASS_DASH
                )
            );
            // Raises the toe board's box to the top of the box of the plane under the dashboard,
            // so the two meet without a gap in height.
            toeTop = low + 0.14f;
        }
        planes.Add(
            MakePlane(
                new(0, floor_y + 0.04f, toe),
                new(0, 0.5f, -0.866f),
                new(-door_l, -Big, -Big),
                new(door_r, toeTop, Big),
                0.15f,
                GLASS_DASH
            )
        );
    }

    /// <summary>
    /// MathF.Min returns NaN if either argument is NaN, so one missing toe reading would otherwise
    /// discard the other.
    /// </summary>
    private static float NaNAsFar(float value) => float.IsNaN(value) ? 1e9f : value;

    /// <summary>The hood line from the windscreen's base along the probed hood samples, then its top.</summary>
    private void AddHood(List<CabinPlane> planes, float baseY, float baseZ, float cx, float hw)
    {
        m_hood_k = 0;
        float y0 = baseY - 0.03f;
        // Saved before the loop, which moves y0 along the hood; the slope below is measured from
        // this height.
        m_hood_y0 = y0;
        float z0 = baseZ - 0.02f;
        if (interior is { ok: true } iv)
        {
            for (int m = 0; m < CrashDummyInterior.HOOD_N; m++)
            {
                float height = iv.hood_y[m];
                float z = iv.hood_z[m];
                // Samples are judged against the last accepted point, not the previous sample, so
                // each segment is at least 8 cm long and a skipped sample leaves no hole in the
                // chain.
                if (float.IsNaN(height) || z < z0 + 0.08f || z > front_z)
                    continue;
                float y = height + 0.01f;
                // A rise of over 15 cm from the last point is not taken as hood: from y0 1.27, a
                // sample at 1.45 is skipped.
                if (y > y0 + 0.15f)
                    continue;
                planes.Add(
                    MakePlane(
                        new(0, y0, z0),
                        EdgeNormal(y0, z0, y, z),
                        new(cx - hw - 0.1f, -Big, z0),
                        new(cx + hw + 0.1f, Big, z),
                        0.15f,
                        GLASS_HOOD
                    )
                );
                (y0, z0) = (y, z);
            }
        }
        planes.Add(
            MakePlane(
                new(0, y0, 0),
                Vector3.UnitY,
                new(cx - hw - 0.1f, -Big, z0),
                new(cx + hw + 0.1f, Big, MathF.Max(front_z, z0 + 0.1f)),
                0.15f,
                GLASS_HOOD
            )
        );
        // Average slope to the last accepted point; with none accepted, z0 is still behind baseZ
        // and the slope stays 0. From 1.27 at baseZ 0.90 to 1.07 at z 1.90 it is -0.2.
        if (z0 > baseZ + 0.1f)
            m_hood_k = Math.Clamp((y0 - m_hood_y0) / (z0 - baseZ), -0.6f, 0.3f);
    }

    /// <summary>The driver's side in detail, for a dummy leaving through it: trim, door, window, pillars, outer skin and the door leaf.</summary>
    public void AddSidePlanes(List<CabinPlane> planes, float big)
    {
        float s = near_side;
        // Makes the trim planes deep enough to reach 10 cm past the outer skin: xi 0.70 and xo
        // 0.85 give 0.25. The next line does the same from the glass.
        float e = MathF.Max(0.12f, xo + 0.1f - xi);
        float h = MathF.Max(0.12f, xo + 0.1f - xg);
        float baseZ = ws_base[1];
        int windowGlass = s < 0 ? GLASS_LEFT : GLASS_RIGHT;
        const int Inner = PF_SIDE_ONLY;
        const int Outer = PF_SIDE_ONLY | PF_OUTER;
        var inward = new Vector3(-s, 0, 0);
        var outward = new Vector3(s, 0, 0);

        // Distances are given toward the near side and mirrored by s, so one set of calls serves
        // left and right.
        void Side(float x, Vector3 n, (Vector3 Lo, Vector3 Hi) box, float depth, int glass, int flags)
        {
            var (lo, hi) = box;
            lo.X = -big;
            hi.X = big;
            planes.Add(MakePlane(new(x * s, 0, 0), n, lo, hi, depth, glass, flags));
        }

        // The panel is tiled around the door because only the door's own tile carries GLASS_DOOR,
        // the bit GlassOpenMask sets in a side exit once the door is no longer closed.
        if (door_found)
        {
            Side(xi, inward, B(-big, belt_y, rear_z, door_z0 - Seam), e, GLASS_NONE, Inner);
            Side(xi, inward, B(sill_y, belt_y, door_z0, door_z1), e, GLASS_DOOR, Inner);
            Side(xi, inward, B(-big, sill_y - Seam, door_z0, door_z1), e, GLASS_NONE, Inner);
            Side(xi, inward, B(-big, belt_y, door_z1 + Seam, front_z), e, GLASS_NONE, Inner);
        }
        else
        {
            Side(xi, inward, B(-big, belt_y, rear_z, front_z), e, GLASS_NONE, Inner);
        }

        // The window is split at win_ym because its front edge differs between the lower and upper
        // halves; the pillar tiles that follow use the same split.
        Side(xg, inward, B(belt_y + Seam, win_ym, win_z0, win_z1), 0.12f, windowGlass, Inner);
        Side(xg, inward, B(win_ym + Seam, win_top, win_z0, win_z1_hi), 0.12f, windowGlass, Inner);
        Side(xg, inward, B(belt_y + Seam, roof_y + 0.05f, rear_z, win_z0 - Seam), h, GLASS_NONE, Inner);
        Side(xg, inward, B(belt_y + Seam, win_ym, win_z1 + Seam, baseZ + 0.2f), h, GLASS_NONE, Inner);
        Side(xg, inward, B(win_ym + Seam, roof_y + 0.05f, win_z1_hi + Seam, baseZ + 0.2f), h, GLASS_NONE, Inner);
        // Fills the strip above the glass only when it is taller than 3 cm: with roof_y 1.60, a
        // win_top of 1.55 gets one and 1.58 does not.
        if (win_top < roof_y - 0.03f)
            Side(xg, inward, B(win_top + Seam, roof_y + 0.05f, win_z0, win_z1_hi), h, GLASS_NONE, Inner);

        float skin = xo + 0.02f;
        if (door_found)
        {
            Side(skin, outward, B(floor_y - 0.1f, belt_y - 0.02f, rear_z, door_z0 - Seam), 0.12f, GLASS_NONE, Outer);
            Side(skin, outward, B(sill_y, belt_y - 0.02f, door_z0, door_z1), 0.12f, GLASS_DOOR, Outer);
            Side(skin, outward, B(floor_y - 0.1f, sill_y - Seam, door_z0, door_z1), 0.12f, GLASS_NONE, Outer);
            Side(skin, outward, B(floor_y - 0.1f, belt_y - 0.02f, door_z1 + Seam, front_z), 0.12f, GLASS_NONE, Outer);
        }
        else
        {
            Side(skin, outward, B(floor_y - 0.1f, belt_y - 0.02f, rear_z, front_z), 0.12f, GLASS_NONE, Outer);
        }

        // Above the belt the outer planes sit just outside the glass rather than at the skin, and
        // the window opening itself gets none.
        float pillar = xg + 0.04f;
        Side(pillar, outward, B(belt_y, roof_y, rear_z, win_z0 - Seam), 0.12f, GLASS_NONE, Outer);
        Side(pillar, outward, B(belt_y, win_ym, win_z1 + Seam, baseZ + 0.2f), 0.12f, GLASS_NONE, Outer);
        Side(pillar, outward, B(win_ym + Seam, roof_y, win_z1_hi + Seam, baseZ + 0.2f), 0.12f, GLASS_NONE, Outer);

        m_leaf_slot = planes.Count;
        // The lower corner lies above the upper one, so this box contains no point; the plane only
        // reserves the index kept in m_leaf_slot, which stays valid in m_planes because the list
        // is copied in order.
        planes.Add(MakePlane(Vector3.Zero, outward, Vector3.One, -Vector3.One, 0.08f, GLASS_NONE, Outer));
    }
}
