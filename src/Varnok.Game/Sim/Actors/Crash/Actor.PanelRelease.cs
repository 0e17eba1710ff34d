using System.Threading;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Actors;

// Lets a panel go once a crash has torn enough of its fastenings, and a dangling bumper once it has scraped the road.
public sealed partial class Actor
{
    public const int BUMPER_DRAG_STEPS = 200;

    private const int BumperQuietSteps = 2000;
    private const float BumperDragGainSeconds = 0.1f;
    private const float BumperDragDecaySeconds = 0.05f;
    private const float MinTieMetres = 0.02f;

    // Counted over all actors.
    public static int s_panel_releases;
    public static int s_panel_beams;

    public int m_panel_releases;
    private int m_pr_step;
    private int m_pr_drag_step;

    private enum Fastening
    {
        Sound,
        Crushed,
        Broken,
    }

    public void ArmPanelRelease() => m_pr_armed = PR_ARM_STEPS;

    /// <summary>Breaks a beam quietly: no sound, no debris, and no new arming.</summary>
    public void PanelBreakBeam(int beam)
    {
        ActiveBeamCounts.Break(Beams, m_active_beams_at, beam);
        SoaBeamDisabled(beam);
        m_break_epoch++;
        Interlocked.Increment(ref s_panel_beams);
    }

    public void UpdatePanelRelease()
    {
        if (!EngineFixes.panel_release || !HasWheelDetachers || m_pr_armed < 1)
            return;

        m_pr_armed--;
        if (!IsDue(ref m_pr_step, EngineFixes.panel_release_interval))
            return;

        if (m_panels is null)
            BuildPanels();
        foreach (PanelData panel in m_panels!)
        {
            if (!panel.released)
                CheckPanel(panel);
        }
    }

    public void UpdateBumperDrag()
    {
        if (!EngineFixes.panel_bumper_drag || m_panels is null || !HasWheelDetachers)
            return;

        // A crash that is still breaking beams decides the bumper's fate by itself.
        if (!IsDue(ref m_pr_drag_step, BUMPER_DRAG_STEPS) || m_pr_armed > PR_ARM_STEPS - BumperQuietSteps)
            return;

        int reference = IsNodeNumber(ar_main_camera_node_pos) ? ar_main_camera_node_pos : 0;
        bool driving = ar_nodes[reference].Velocity.Length() > EngineFixes.panel_drag_speed;
        foreach (PanelData panel in m_panels)
        {
            if (
                panel is { bumper: true, released: true, ghost: false }
                && (!panel.gone || EngineFixes.panel_bumper_ghost)
            )
                DragBumper(panel, driving && TouchesGround(panel.nodes));
        }
    }

    public void ResetPanelRelease()
    {
        m_pr_armed = 0;
        m_pr_step = 0;
        m_pr_drag_step = 0;
        m_panel_releases = 0;
        ResetPanelCover();
        foreach (PanelData panel in m_panels ?? [])
        {
            panel.released = false;
            panel.damaged = false;
            panel.gone = false;
            panel.drag_time = 0f;
            if (panel.ghost)
                SetGhost(panel, false);
        }
    }

    /// <summary>Counts a step, and is true on every one that completes the interval.</summary>
    private static bool IsDue(ref int steps, int interval)
    {
        if (++steps < interval)
            return false;

        steps = 0;
        return true;
    }

    private void CheckPanel(PanelData panel)
    {
        // A panel whose latch has burst hangs on what held it besides the latch's group: its hinges.
        bool unlatched = PanelLatchOpen(panel);
        int broken = 0;
        int crushed = 0;
        int holding = 0;
        foreach (int beam in panel.counted)
        {
            if (unlatched && GoesWithLatch(ar_beams[beam]))
                continue;

            Fastening state = InspectFastening(beam, panel.bumper);
            broken += state == Fastening.Broken ? 1 : 0;
            crushed += state == Fastening.Crushed ? 1 : 0;
            holding++;
        }

        panel.damaged |= panel.bumper && broken + crushed > 0;
        if (broken + crushed < ReleaseFraction(panel) * holding)
            return;

        ReleasePanel(panel);
        if (EngineFixes.panel_release_log)
            Log.Info(
                $"[Qor] panel release '{ar_design_name}' {panel.name}: {broken} of {panel.counted.Length} broken, {crushed} crushed"
            );
    }

    private static float ReleaseFraction(PanelData panel) =>
        panel switch
        {
            { door: true } => EngineFixes.panel_release_frac_door,
            { bumper: true } => EngineFixes.panel_release_frac_bumper,
            _ => EngineFixes.panel_release_frac,
        };

    /// <summary>Judges a fastening by its lasting strain, and breaks one that is strained beyond the limit.</summary>
    private Fastening InspectFastening(int index, bool ofBumper)
    {
        ref readonly beam_t beam = ref ar_beams[index];
        if (beam.bm_disabled)
            return Fastening.Broken;

        float strain = beam.L / beam.refL - 1f;
        bool torn = MathF.Abs(strain) > EngineFixes.panel_strain_limit;
        bool dented = ofBumper && MathF.Abs(strain) > EngineFixes.panel_bumper_damage;
        if (!torn && !dented)
            return Fastening.Sound;

        // A beam that is still being pressed is carrying the crash; taking it away now would gut the crumple zone.
        if (strain < 0f && PresentLength(beam) < EngineFixes.panel_unload_ratio * beam.L)
            return Fastening.Sound;
        if (!torn)
            return Fastening.Crushed;

        PanelBreakBeam(index);
        return Fastening.Broken;
    }

    private void ReleasePanel(PanelData panel)
    {
        bool dangles = panel.bumper && EngineFixes.panel_bumper_dangle;
        bool oneSide = EngineFixes.panel_dangle_one_side;
        int longestTie = LongestTie(panel);
        bool hanging = false;
        foreach (int link in panel.links)
        {
            ref beam_t beam = ref ar_beams[link];
            if (dangles && IsTie(beam) && (!oneSide || link == longestTie))
            {
                HangFrom(ref beam, shorten: oneSide);
                hanging = true;
            }
            else if (!beam.bm_disabled)
            {
                PanelBreakBeam(link);
            }
        }

        if (hanging)
            MarkSoaBeamsDirty();
        panel.gone = panel.bumper && !hanging;
        panel.released = true;
        m_panel_releases++;
        Interlocked.Increment(ref s_panel_releases);
    }

    /// <summary>A beam that only limits a distance, like a strap.</summary>
    private static bool IsTie(in beam_t beam) =>
        beam is { bm_disabled: false, bounded: SpecialBeam.SHOCK1, k: 0f, d: 0f };

    private int LongestTie(PanelData panel)
    {
        (int Link, float Length) longest = (-1, -1f);
        foreach (int link in panel.links)
        {
            if (IsTie(ar_beams[link]) && PresentLength(ar_beams[link]) is var length && length > longest.Length)
                longest = (link, length);
        }
        return longest.Link;
    }

    /// <summary>Makes a tie strong enough for a bumper's weight, and can take in all but a little of its slack.</summary>
    private void HangFrom(ref beam_t tie, bool shorten)
    {
        if (tie.strength < EngineFixes.panel_dangle_strength)
        {
            tie.strength = EngineFixes.panel_dangle_strength;
            RefreshStressLimit(ref tie);
        }

        float reach = PresentLength(tie) + MathF.Max(0f, EngineFixes.panel_dangle_slack);
        float restLength = reach / (MathF.Max(0f, tie.longbound) + 1f);
        if (shorten && restLength > MinTieMetres && restLength < tie.L)
            tie.L = restLength;
    }

    private void DragBumper(PanelData bumper, bool scraping)
    {
        bumper.drag_time = MathF.Max(
            0f,
            bumper.drag_time + (scraping ? BumperDragGainSeconds : -BumperDragDecaySeconds)
        );
        if (bumper.drag_time < EngineFixes.panel_drag_time)
            return;

        foreach (int link in bumper.links)
        {
            if (!ar_beams[link].bm_disabled)
                PanelBreakBeam(link);
        }

        bumper.gone = true;
        if (EngineFixes.panel_bumper_ghost)
            SetGhost(bumper, true);
        if (EngineFixes.panel_release_log)
            Log.Info(
                $"[Qor] bumper dragged, let go '{ar_design_name}' {bumper.name}{(bumper.ghost ? " (ghost)" : "")}"
            );
    }

    /// <summary>A ghost passes through the car, so a lost bumper cannot wedge under it.</summary>
    private void SetGhost(PanelData panel, bool ghost)
    {
        panel.ghost = ghost;
        foreach (int node in panel.nodes)
            ar_nodes[node].nd_no_self_contact = ghost;
    }
}
