/*
 * Turns the fitted driver, the scanned nodes and the car's glass into the heights, walls, windows
 * and door that the cabin's planes and exits use. MeasureAt runs the passes in a fixed order:
 * extents first, then a default window, glass, sides and door. MeasureExtents sets a provisional
 * belt, windscreen and near side, which MeasureGlass refines where it finds suitable panes. The
 * sides and door then read those results, so an earlier pass must not be moved behind a later one.
 * RetryGlass repeats the glass and sides once the visuals are ready. The static lists are shared
 * by all cabins, so only one measurement may run at a time.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Dummy;

// The cabin's heights and openings: roof, floor and cushion from the fit, the windscreen and the side windows from
// the glass panes, the walls on the driver's side and the driver's door. Main thread.
public sealed partial class CrashDummyCabin
{
    /// <summary>Glass panes smaller than this are trim, not windows, m².</summary>
    private const float PaneAreaMin = 0.04f;

    /// <summary>Least area of a windscreen, m².</summary>
    private const float WindscreenAreaMin = 0.25f;

    /// <summary>Points read per glass pane.</summary>
    private const int PanePointsMax = 32;

    /// <summary>Latch and hinge nodes are those this near the door's rear and front edges, m.</summary>
    private const float DoorEdge = 0.15f;

    /// <summary>
    /// Scratch lists, cleared before each use. The front and near lists keep copies of the chosen
    /// panes' points, because s_pane_points is refilled for each pane.
    /// </summary>
    private static readonly List<Vector3> s_pane_points = [];
    private static readonly List<Vector3> s_front_points = [];
    private static readonly List<Vector3> s_near_points = [];

    /// <summary>Roof, floor, cushion, length and the provisional windscreen, from the fit and the node scan.</summary>
    private void MeasureExtents()
    {
        fit_shift = -driver.fit_drop;
        roof_raw = driver.roof;
        floor_raw = driver.floor;
        float head = seat_pose[CrashDummyRigData.NODE_HEAD_TOP].Y + 0.012f;
        // NaN means that the fit found no roof, so one is assumed 12 cm above the head. A probed
        // interior needs a smaller margin than bare nodes, 1 cm against 4, and in both cases the
        // roof stays at least 2 cm above the head.
        if (float.IsNaN(driver.roof))
            roof_y = head + 0.12f;
        else if (driver.interior_fit)
            roof_y = MathF.Max(driver.roof - 0.01f, head + 0.02f);
        else
            roof_y = MathF.Max(driver.roof - 0.04f, head + 0.02f);

        // The rear end is cut off 2.2 m behind the origin: a rearmost node at -3 gives -2.75,
        // which becomes -2.2, while one at -1.5 gives -1.25.
        rear_z = MathF.Max(m_least_z + 0.25f, -2.2f);
        front_z = m_greatest_z;
        floor_y = MathF.Min(driver.ankle[0].Y, driver.ankle[1].Y) - 0.1f;
        cushion_y = (seat_pose[4].Y + seat_pose[5].Y) / 2 - 0.03f;
        ws_half_w = (door_l + door_r) / 2 + 0.1f;
        (ws_base[0], ws_base[1]) = (1.3f, 0.9f);
        (ws_top[0], ws_top[1]) = (roof_y, 0.2f);
        // Provisional until MeasureGlass finds side panes. OuterSkinFromNodes below already uses
        // it for its height band, so it must be set before that call.
        belt_y = 1.28f;

        // The side is -1 or 1, and a cabin-local X multiplied by it is a distance that grows
        // toward the driver's side. A side found by the probe wins over the hip's position.
        if (interior is { door_side: not 0 } probed)
            near_side = (int)probed.door_side;
        else
            near_side = driver.hip.X < center_x ? -1 : 1;
        m_xo_nodes = OuterSkinFromNodes();
    }

    /// <summary>How far out on the driver's side the car's nodes reach beside the seat.</summary>
    private float OuterSkinFromNodes()
    {
        s_values.Clear();
        for (int i = 0; i < s_points.Count; i++)
        {
            var p = s_points[i];
            // Only nodes between cushion and belt and close to the hip count. s_floor_ok leaves
            // out tyre and rim nodes, which could otherwise pass for the body's side.
            bool beside =
                s_floor_ok[i]
                && p.Y >= cushion_y + 0.05f
                && p.Y <= belt_y - 0.08f
                && p.Z >= driver.hip.Z - 0.5f
                && p.Z <= driver.hip.Z + 0.3f;
            float side = p.X * near_side;
            if (beside && side > 0.1f)
                s_values.Add(side);
        }
        // Too few nodes give no skin; MeasureSides reads the NaN as a sign to fall back on the
        // door plane.
        if (s_values.Count < 3)
            return float.NaN;
        s_values.Sort();
        // The 90th percentile rather than the maximum, so that in a longer list one protruding
        // node does not set the skin. Eleven values give index 9, the second largest; three give
        // index 2, the largest.
        int index = (int)Math.Round((s_values.Count - 1) * 0.9, MidpointRounding.ToEven);
        return s_values[Math.Clamp(index, 0, s_values.Count - 1)];
    }

    /// <summary>The near-side window from its pane's cabin-local points, or a default window without them.</summary>
    public void MeasureWindow(List<Vector3>? points)
    {
        // Stays NaN without a pane, and MeasureSides then places the glass 4 cm inside the outer
        // skin.
        m_xg_pane = float.NaN;
        float baseZ = ws_base[1];
        if (points is { Count: > 2 })
        {
            float leastZ = float.PositiveInfinity;
            float greatestZ = float.NegativeInfinity;
            float greatestY = float.NegativeInfinity;
            s_values.Clear();
            foreach (var p in points)
            {
                (leastZ, greatestZ) = (MathF.Min(leastZ, p.Z), MathF.Max(greatestZ, p.Z));
                greatestY = MathF.Max(greatestY, p.Y);
                s_values.Add(p.X * near_side);
            }
            s_values.Sort();
            m_xg_pane = s_values[s_values.Count / 2];
            win_z0 = Math.Clamp(leastZ + 0.02f, -1, -0.35f);
            win_z1 = Math.Clamp(greatestZ - 0.02f, 0.2f, baseZ + 0.15f);
            float a = belt_y + 0.25f;
            // The upper bound is raised to the lower one when the roof is low, since Math.Clamp
            // throws if its bounds are reversed.
            win_top = Math.Clamp(greatestY - 0.02f, a, MathF.Max(a, roof_y));
            // Length and height come from the pane's own extent, not from the clamped edges, which
            // may be wider than the glass. A pane from z -0.1 to 0.1 gets edges -0.35 and 0.2, but
            // a length of only 0.16, and that is what SideUsable tests.
            m_win_len = MathF.Min(greatestZ, baseZ + 0.17f) - MathF.Max(leastZ, -1.02f) - 0.04f;
            m_win_h = MathF.Min(greatestY, roof_y + 0.02f) - 0.02f - belt_y;
        }
        else
        {
            win_z0 = -0.7f;
            win_z1 = MathF.Min(baseZ - 0.1f, 0.75f);
            win_top = MathF.Max(belt_y + 0.25f, roof_y - 0.03f);
            m_win_len = win_z1 - win_z0;
            m_win_h = win_top - belt_y;
        }
        win_ym = (belt_y + win_top) / 2;
        // The front limit for the window's upper half, 3 cm behind the sloping windscreen at three
        // quarters of the window's height. With the provisional windscreen, a roof at 1.7 and the
        // default window, that height is 1.57, WsZ gives 0.42 and the limit is 0.39 instead of
        // 0.75.
        win_z1_hi = MathF.Max(win_z0 + 0.2f, MathF.Min(win_z1, WsZ((win_top + win_ym) / 2) - 0.03f));
    }

    /// <summary>The windscreen's z at height y, on the line from its base to its top.</summary>
    public float WsZ(float y)
    {
        var (baseY, baseZ, topY, topZ) = (ws_base[0], ws_base[1], ws_top[0], ws_top[1]);
        // A windscreen without height would divide by zero. Heights outside base and top are not
        // clamped but extrapolated along the same line.
        if (MathF.Abs(topY - baseY) < 0.001f)
            return baseZ;
        return baseZ + (y - baseY) * (topZ - baseZ) / (topY - baseY);
    }

    /// <summary>The windscreen and the two side windows among the car's glass panes, and the belt line under them.</summary>
    public void MeasureGlass()
    {
        if (car?.m_gfx_actor is not { IsDestroyed: false } visuals)
        {
            // The provisional windscreen and window stay in use until RetryGlass gets past this
            // point.
            glass_pending = true;
            return;
        }
        var glass = visuals.GetGlassDamage();
        glass_pending = glass is null;
        if (glass is null || !GlassFrame(visuals, out var o, out var r, out var u, out var f))
            return;

        // -1 means no pane; UpdateGlass and ApplyShatterRequests skip such an entry.
        pane_front = pane_left = pane_right = -1;
        float bestArea = 0;
        float bestLeft = 1e9f;
        float bestRight = 1e9f;
        float belt = 1e9f;
        s_front_points.Clear();
        s_near_points.Clear();
        for (int pane = 0; pane < glass.GetNumPanes(); pane++)
        {
            if (!glass.GetPaneKind(pane, out bool lens, out _, out float area) || lens || area < PaneAreaMin)
                continue;
            s_pane_points.Clear();
            if (glass.GetPanePoints(pane, s_pane_points, PanePointsMax) < 3)
                continue;
            var mean = Vector3.Zero;
            for (int i = 0; i < s_pane_points.Count; i++)
            {
                s_pane_points[i] = WorldToLocal(QorSpace.ToRender(s_pane_points[i]), o, r, u, f);
                mean += s_pane_points[i] / s_pane_points.Count;
            }

            // A windscreen is ahead, high, near the centre line and large; the largest one wins. A
            // smaller candidate is skipped as well, so it is never tried as a side window.
            if (mean.Z > 0.15f && mean.Y > 1.1f && MathF.Abs(mean.X - center_x) < 0.45f && area > WindscreenAreaMin)
            {
                if (area > bestArea)
                {
                    (bestArea, pane_front) = (area, pane);
                    s_front_points.Clear();
                    s_front_points.AddRange(s_pane_points);
                }
                continue;
            }
            // Written as a negated test so that a NaN mean is rejected too.
            if (!(mean.Z > -0.9f && mean.Z < 0.8f && mean.Y > 1.0f && MathF.Abs(mean.X - center_x) > 0.25f))
                continue;

            bool left = mean.X < center_x;
            // The pane whose centre is nearest to z -0.15 wins on its side: a front window at -0.1
            // scores 0.05 and beats a rear one at -0.7 with 0.55.
            float score = MathF.Abs(mean.Z + 0.15f);
            if (score >= (left ? bestLeft : bestRight))
                continue;
            if (left)
                (pane_left, bestLeft) = (pane, score);
            else
                (pane_right, bestRight) = (pane, score);
            // The comparison binds tighter than the equality, so this asks whether the pane is on
            // the driver's side.
            if (left == near_side < 0)
            {
                s_near_points.Clear();
                s_near_points.AddRange(s_pane_points);
            }
            foreach (var p in s_pane_points)
                belt = MathF.Min(belt, p.Y);
        }

        // Without a side pane the belt keeps its earlier value. Belt and windscreen must be
        // settled before MeasureWindow, which reads both.
        if (belt < 1e8f)
            belt_y = Math.Clamp(belt, 1.05f, 1.45f);
        FitWindscreen();
        MeasureWindow(s_near_points.Count > 0 ? s_near_points : null);
    }

    /// <summary>The cabin frame where the visuals last placed the car, or where its nodes are.</summary>
    private bool GlassFrame(Gfx.GfxActor visuals, out Vector3 o, out Vector3 r, out Vector3 u, out Vector3 f)
    {
        // Pane points must be read against the node positions the visuals were placed with; a
        // frame from nodes that have since moved would shift the glass in the cabin.
        var buffered = visuals.GetSimNodeBuffer();
        if (buffered is not null && Math.Max(row_p, Math.Max(row_d, row_r)) < buffered.Length)
            return FrameAt(
                buffered[row_p].AbsPosition,
                buffered[row_d].AbsPosition,
                buffered[row_r].AbsPosition,
                out o,
                out r,
                out u,
                out f
            );
        return Frame(car!.ar_nodes, out o, out r, out u, out f);
    }

    /// <summary>The windscreen's lower and upper edges and its half width from its pane's points.</summary>
    private void FitWindscreen()
    {
        if (s_front_points.Count <= 5)
            return;
        s_front_points.Sort((a, b) => a.Y.CompareTo(b.Y));
        int count = s_front_points.Count;
        int k = Math.Max(1, count / 4);
        // In these vectors X holds the height and Y holds z. Each is the mean of the lowest or
        // highest quarter of the points, so 32 points average 8 at each edge.
        var low = Vector2.Zero;
        var high = Vector2.Zero;
        float half = 0;
        for (int i = 0; i < count; i++)
        {
            var p = s_front_points[i];
            if (i < k)
                low += new Vector2(p.Y, p.Z) / k;
            if (i >= count - k)
                high += new Vector2(p.Y, p.Z) / k;
            half = MathF.Max(half, MathF.Abs(p.X - center_x));
        }
        half += 0.05f;
        // The edges must differ by more than 15 cm in height, with the base well ahead and the top
        // not clearly in front of it. Anything else, NaN included, keeps the provisional
        // windscreen.
        if (!(high.X - low.X > 0.15f && low.Y > 0.35f && high.Y < low.Y + 0.05f))
            return;
        ws_base[0] = Math.Clamp(low.X, 1.05f, 1.5f);
        ws_base[1] = Math.Clamp(low.Y, 0.45f, 1.6f);
        ws_top[0] = MathF.Min(high.X, roof_y + 0.05f);
        ws_top[1] = Math.Clamp(high.Y, -0.1f, ws_base[1] - 0.05f);
        ws_half_w = Math.Clamp(half, 0.4f, 1.0f);
    }

    /// <summary>The driver's side: inner trim, side glass and outer skin, as distances toward that side.</summary>
    public void MeasureSides()
    {
        // The seated body's widest reach toward the door, below the belt and above it; the walls
        // are kept outside these.
        float low = 0;
        float high = 0;
        foreach (var p in seat_pose)
        {
            float side = p.X * near_side;
            if (p.Y < belt_y)
                low = MathF.Max(low, side);
            else
                high = MathF.Max(high, side);
        }
        float door = near_side < 0 ? door_l : door_r;
        int index = near_side < 0 ? 0 : 1;
        float skin = interior?.skin_x[index] ?? float.NaN;
        float trim = interior?.trim_x[index] ?? float.NaN;

        xo =
            !float.IsNaN(skin) ? skin * near_side
            : !float.IsNaN(m_xo_nodes) ? m_xo_nodes
            : door;
        // The body's clearance outranks the door plane: with low at 0.35 and the door at 0.45,
        // both bounds become 0.50.
        xo = Math.Clamp(xo, low + 0.15f, MathF.Max(low + 0.15f, door));
        xg = !float.IsNaN(m_xg_pane) ? m_xg_pane : xo - 0.04f;
        xg = Math.Clamp(xg, MathF.Min(high + 0.03f, xo), xo);
        xi = !float.IsNaN(trim) ? trim * near_side : xo - 0.15f;
        // The clamps keep trim, glass and skin in order, xi <= xg <= xo. Each lower bound is
        // capped by the next surface outward, so the bounds cannot cross.
        xi = Math.Clamp(xi, MathF.Min(low + 0.03f, xg), xg);
    }

    /// <summary>The driver's door among the car's door panels, with its latch and hinge nodes.</summary>
    public void MeasureDoors(Vector3[] positions, Vector3 o, Vector3 r, Vector3 u, Vector3 f)
    {
        door_found = false;
        door_z0 = door_z1 = 0;
        sill_y = floor_y;
        door_panel = -1;
        door_state = DOOR_CLOSED;
        if (car is not { } body || body.DoorPanelCount() == 0)
            return;

        float best = 1e9f;
        int[]? picked = null;
        (float Y, float Z) least = default;
        (float Y, float Z) greatest = default;
        float hipZ = driver.hip.Z;
        for (int k = 0; k < body.DoorPanelCount(); k++)
        {
            int panel = body.DoorPanel(k);
            var nodes = body.DoorPanelNodes(panel);
            if (nodes is null || nodes.Length < 3)
                continue;
            var (meanX, lo, hi) = PanelExtent(nodes, positions, o, r, u, f);
            bool sideOk = (meanX < center_x ? -1 : 1) == near_side;
            // The door must cover at least 30 cm of the stretch from 25 cm behind the hip to 30 cm
            // ahead. With the hip at 0, a rear door ending at z 0 covers at most 0.25 and is
            // rejected.
            float overlap = MathF.Min(hi.Z, hipZ + 0.3f) - MathF.Max(lo.Z, hipZ - 0.25f);
            if (!sideOk || hi.Y - lo.Y < 0.4f || hi.Z - lo.Z < 0.5f || overlap < 0.3f)
                continue;
            float score = MathF.Abs((lo.Z + hi.Z) / 2 - (hipZ + 0.2f));
            if (score >= best)
                continue;
            (best, door_panel, picked, least, greatest) = (score, panel, nodes, lo, hi);
        }
        if (picked is null)
            return;

        door_z0 = least.Z + 0.05f;
        // The opening ends at most 10 cm ahead of the windscreen's base but is at least 30 cm
        // long.
        door_z1 = MathF.Max(door_z0 + 0.3f, MathF.Min(greatest.Z - 0.05f, ws_base[1] + 0.1f));
        sill_y = Math.Clamp(least.Y + 0.06f, floor_y, MathF.Max(floor_y, belt_y - 0.3f));

        var latch = new List<(float Key, int Node)>();
        var hinge = new List<(float Key, int Node)>();
        foreach (int node in picked)
        {
            var local = WorldToLocal(QorSpace.ToRender(positions[node]), o, r, u, f);
            // The rear edge is taken as the latch and the front as the hinge. The panel is at
            // least 0.5 m long, so the two 15 cm bands cannot overlap, and nodes between them are
            // ignored.
            if (local.Z < least.Z + DoorEdge)
                latch.Add((local.Y, node));
            else if (local.Z > greatest.Z - DoorEdge)
                hinge.Add((local.Y, node));
        }
        // With door_found still false, UpdateDoors returns at once and the door stays closed.
        if (latch.Count == 0 || hinge.Count == 0)
            return;

        m_door_latch_n = PickSpread(latch);
        m_door_hinge_n = PickSpread(hinge);
        // Rest positions keep the order of the node arrays, because EdgeSums compares them index
        // by index.
        m_latch_rest = [.. m_door_latch_n.Select(node => WorldToLocal(QorSpace.ToRender(positions[node]), o, r, u, f))];
        m_hinge_rest = [.. m_door_hinge_n.Select(node => WorldToLocal(QorSpace.ToRender(positions[node]), o, r, u, f))];
        door_found = true;
    }

    private static (float MeanX, (float Y, float Z) Lo, (float Y, float Z) Hi) PanelExtent(
        int[] nodes,
        Vector3[] positions,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f
    )
    {
        float meanX = 0;
        var lo = (Y: float.PositiveInfinity, Z: float.PositiveInfinity);
        var hi = (Y: float.NegativeInfinity, Z: float.NegativeInfinity);
        foreach (int node in nodes)
        {
            var local = WorldToLocal(QorSpace.ToRender(positions[node]), o, r, u, f);
            meanX += local.X / nodes.Length;
            lo = (MathF.Min(lo.Y, local.Y), MathF.Min(lo.Z, local.Z));
            hi = (MathF.Max(hi.Y, local.Y), MathF.Max(hi.Z, local.Z));
        }
        return (meanX, lo, hi);
    }

    /// <summary>Up to eight nodes spread evenly over the list sorted by key.</summary>
    public static int[] PickSpread(List<(float Key, int Node)> list)
    {
        list.Sort((a, b) => a.Key.CompareTo(b.Key));
        int n = Math.Min(DOOR_EDGE_MAX, list.Count);
        var picked = new int[n];
        for (int i = 0; i < n; i++)
        {
            // The first and last nodes are always included; 15 nodes with n = 8 give indices 0, 2,
            // 4 up to 14. A single pick is handled apart because n - 1 would be zero.
            int index = n == 1 ? 0 : (int)Math.Round(i * (list.Count - 1) / (double)(n - 1), MidpointRounding.ToEven);
            picked[i] = list[index].Node;
        }
        return picked;
    }
}
