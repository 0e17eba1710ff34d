using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Dummy;

// What of the cabin follows the crash: the driver's door opening, closing or torn off, glass that breaks, the side
// exit chosen, and the motion estimate and step results reset when a dummy is seated or released. Main thread, with
// the simulation task joined.
public sealed partial class CrashDummyCabin
{
    /// <summary>A latch or hinge node this far off is gone, m.</summary>
    private const float Runaway = 1e6f;

    /// <summary>A door pushed in by more than this at both edges is still attached, m.</summary>
    private const float PushedIn = -0.05f;

    /// <summary>The door leaf's box reaches this far beyond its edges, and this far above the belt, m.</summary>
    private const float LeafPad = 0.05f;
    private const float LeafAboveBelt = 0.45f;
    private const float LeafDepth = 0.08f;

    /// <summary>Shorter than this, squared, the leaf's edge gives no direction, m².</summary>
    private const float LeafMinSquared = 1e-4f;

    private static readonly Vector3 EmptyLo = Vector3.One;
    private static readonly Vector3 EmptyHi = -Vector3.One;

    /// <summary>The driver's door is open or gone.</summary>
    public bool DoorOpen => door_state > DOOR_CLOSED;

    /// <summary>A dummy fits through the driver's side: the door is open, or the window is big enough.</summary>
    public bool SideUsable => DoorOpen || (m_win_h >= WIN_MIN_H && m_win_len >= WIN_MIN_L);

    /// <summary>The near side's opening: the window, or with the door open the door and window together.</summary>
    public void Opening(out float y0, out float y1, out float z0, out float z1)
    {
        if (DoorOpen)
            (y0, y1, z0, z1) = (sill_y, win_top, MathF.Min(door_z0, win_z0), MathF.Max(door_z1, win_z1));
        else
            (y0, y1, z0, z1) = (belt_y, win_top, win_z0, win_z1);
    }

    /// <summary>Re-reads the driver's door from its latch and hinge nodes, and moves the door leaf with it.</summary>
    public void UpdateDoors()
    {
        if (!door_found || door_state == DOOR_GONE || m_leaf_slot < 0 || m_leaf_slot >= m_planes.Length)
            return;
        if (car is not { } body || !Frame(body.ar_nodes, out var o, out var r, out var u, out var f))
            return;

        bool bad = false;
        var latch = EdgeSums(body.ar_nodes, m_door_latch_n, m_latch_rest, o, r, u, f, ref bad);
        var hinge = EdgeSums(body.ar_nodes, m_door_hinge_n, m_hinge_rest, o, r, u, f, ref bad);
        door_gap = latch.Gap;
        door_latch = body.DoorPanelLatchOpen(door_panel);
        bool released = body.DoorPanelReleased(door_panel);

        door_state = NextDoorState(bad, released, hinge.Displacement, hinge.Gap);
        ref var leaf = ref m_planes[m_leaf_slot];
        if (door_state == DOOR_OPEN)
            SwingLeaf(ref leaf, latch.Centroid, hinge.Centroid);
        else
            (leaf.lo, leaf.hi) = (EmptyLo, EmptyHi);
    }

    /// <summary>Mean outward gap, mean displacement and centroid of one edge of the door, cabin-local.</summary>
    private (float Gap, float Displacement, Vector3 Centroid) EdgeSums(
        node_t[] nodes,
        int[] edge,
        Vector3[] rest,
        Vector3 o,
        Vector3 r,
        Vector3 u,
        Vector3 f,
        ref bool bad
    )
    {
        float gap = 0;
        float moved = 0;
        var sum = Vector3.Zero;
        for (int i = 0; i < edge.Length; i++)
        {
            var l = WorldToLocal(QorSpace.ToRender(nodes[edge[i]].AbsPosition), o, r, u, f);
            if (!IsFinite(l) || MathF.Abs(l.X) > Runaway || MathF.Abs(l.Y) > Runaway || MathF.Abs(l.Z) > Runaway)
                bad = true;
            gap += (l.X - rest[i].X) * near_side;
            moved += Vector3.Distance(l, rest[i]);
            sum += l;
        }
        int count = Math.Max(1, edge.Length);
        return (gap / count, moved / count, sum / count);
    }

    /// <summary>The door's state from its edges, first rule that applies; open and closed with hysteresis.</summary>
    internal int NextDoorState(bool bad, bool released, float hingeMoved, float hingeGap)
    {
        if (bad)
            return DOOR_GONE;
        bool pushedIn = door_gap < PushedIn && hingeGap < PushedIn;
        if (released && hingeMoved > DOOR_TORN && !pushedIn)
            return DOOR_GONE;
        if (door_state == DOOR_OPEN)
            return door_gap >= DOOR_GAP_CLOSE ? DOOR_OPEN : DOOR_CLOSED;
        if (!released && !door_latch)
            return DOOR_CLOSED;
        return door_gap >= DOOR_GAP_OPEN ? DOOR_OPEN : DOOR_CLOSED;
    }

    /// <summary>The leaf of an open door: a plane from its hinge toward its latch, facing the way out.</summary>
    private void SwingLeaf(ref CabinPlane leaf, Vector3 latch, Vector3 hinge)
    {
        var v = new Vector3(latch.X - hinge.X, 0, latch.Z - hinge.Z);
        if (v.LengthSquared() <= LeafMinSquared)
            return;
        v = Vector3.Normalize(v);
        var m = new Vector3(-v.Z, 0, v.X);
        var reference = new Vector3(xo * near_side, (sill_y + belt_y) / 2, door_z0);
        leaf.n = Vector3.Dot(m, reference - hinge) >= 0 ? m : -m;
        leaf.q = hinge;
        leaf.lo = new Vector3(
            MathF.Min(hinge.X, latch.X) - LeafPad,
            sill_y - LeafPad,
            MathF.Min(hinge.Z, latch.Z) - LeafPad
        );
        leaf.hi = new Vector3(
            MathF.Max(hinge.X, latch.X) + LeafPad,
            belt_y + LeafAboveBelt,
            MathF.Max(hinge.Z, latch.Z) + LeafPad
        );
        leaf.depth = LeafDepth;
    }

    /// <summary>Chooses the exit through the driver's side: the door, whose front half it uses, or the window.</summary>
    public void SetSideExit(int kind, bool door)
    {
        exit_kind = kind;
        side_out = 0;
        side_mode = near_side;
        if (door)
        {
            ex_z0 = door_z0;
            ex_z1 = ex_z1_hi = (door_z0 + door_z1) / 2;
            ex_gate = sill_y + 0.05f;
        }
        else
        {
            ex_z0 = win_z0;
            ex_z1 = win_z1;
            ex_z1_hi = win_z1_hi;
            ex_gate = belt_y + 0.1f;
        }
        ex_ym = win_ym;
        ex_y1 = win_top;
    }

    /// <summary>The windscreen is open, and its shattering is asked for at the hit point (simulation space).</summary>
    public void OpenWindshield(Vector3 hint) => Open(GLASS_FRONT, hint);

    /// <summary>The near side's window is open, and its shattering is asked for at the hit point.</summary>
    public void OpenSide(Vector3 hint) => Open(near_side < 0 ? GLASS_LEFT : GLASS_RIGHT, hint);

    private void Open(int g, Vector3 hint)
    {
        m_glass_open[g] = true;
        shatter_hint[g] = hint;
        shatter_req |= 1 << g;
    }

    /// <summary>Panes that the car's glass model broke by itself are open for the dummy too.</summary>
    public void UpdateGlass()
    {
        if (car?.m_gfx_actor is not { IsDestroyed: false } visuals || visuals.GetGlassDamage() is not { } glass)
            return;
        if (pane_front >= 0 && glass.IsPaneShattered(pane_front))
            m_glass_open[GLASS_FRONT] = true;
        if (pane_left >= 0 && glass.IsPaneShattered(pane_left))
            m_glass_open[GLASS_LEFT] = true;
        if (pane_right >= 0 && glass.IsPaneShattered(pane_right))
            m_glass_open[GLASS_RIGHT] = true;
    }

    /// <summary>Shatters the panes that the step or an ejection asked for, each at its hit point.</summary>
    public void ApplyShatterRequests()
    {
        if (shatter_req == 0)
            return;
        int requested = shatter_req;
        shatter_req = 0;
        if (car?.m_gfx_actor is not { IsDestroyed: false } visuals || visuals.GetGlassDamage() is not { } glass)
            return;

        for (int g = GLASS_FRONT; g <= GLASS_RIGHT; g++)
        {
            int pane =
                g == GLASS_FRONT ? pane_front
                : g == GLASS_LEFT ? pane_left
                : pane_right;
            if ((requested & (1 << g)) == 0 || pane < 0)
                continue;
            try
            {
                glass.ShatterPane(pane, shatter_hint[g]);
            }
            catch (Exception error)
            {
                Log.Error(error);
            }
        }
    }

    /// <summary>Measures the glass again while the car's visuals were not ready, and then the sides and planes.</summary>
    public void RetryGlass()
    {
        if (!glass_pending)
            return;
        MeasureGlass();
        if (glass_pending)
            return;
        MeasureSides();
        BuildPlanes();
    }

    /// <summary>The row nodes were pulled apart or squeezed together.</summary>
    public bool RowTorn(node_t[] nodes)
    {
        var p = nodes[row_p].AbsPosition;
        float pd = Vector3.Distance(p, nodes[row_d].AbsPosition);
        float pr = Vector3.Distance(p, nodes[row_r].AbsPosition);
        return MathF.Abs(pd - m_row_len_pd) > RowTear * m_row_len_pd
            || MathF.Abs(pr - m_row_len_pr) > RowTear * m_row_len_pr;
    }

    /// <summary>The motion estimate starts afresh: the next step only records the axes.</summary>
    public void ResetSpin()
    {
        m_prev_valid = false;
        m_omega = Vector3.Zero;
    }

    /// <summary>The motion estimate, the step's results and the exit start afresh; door, glass and planes stay.</summary>
    public void ResetDynamics()
    {
        m_prev_valid = false;
        shatter_req = 0;
        out_nodes_mass_pct = 0;
        pelvis_out = false;
        rel_speed_max = 0;
        frame_broken = false;
        eject_left = 0;
        m_omega = Vector3.Zero;
        side_out = 0;
        side_mode = 0;
        exit_kind = 0;
    }

    public void SeedOmega(Vector3 w) => m_omega = w;
}
