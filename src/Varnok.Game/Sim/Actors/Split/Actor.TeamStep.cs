using System.Threading;
using Varnok.Game.Collision;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Kernels;
using Varnok.Game.Sim.Split;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Sim.Kernels.ActorPhysicsKernels;

namespace Varnok.Game.Sim.Actors;

// The step of the one actor that the helper team works on. The thread that steps it leads: it runs the controllers
// while the helpers start on the plain beams, and merges all results in a fixed order, so that they do not depend on
// who ran which item.
public sealed partial class Actor : ITeamWork
{
    // Chosen for each step by the simulation thread, before any actor is stepped.
    public static volatile Actor? s_team_actor;
    public static volatile SimTeam? s_split_team_now;

    public static int s_team_steps;

    private static int s_team_diag_steps;

    [ThreadStatic]
    private static int t_split_diag_items;

    private TeamSelfCheck? m_team_check;
    private int m_team_flags;

    // Fixed for one node pass, so that every chunk reads the same values.
    private NodeStep m_nt_step;
    private TerrainHeightNative m_nt_terrain;
    private float[] m_nt_heights = [];

    private bool IsTeamActor => EngineFixes.split_team && s_team_actor == this;

    private static SimTeam? UsableTeam => s_split_team_now is { Failed: false } team ? team : null;

    private SplitBeamsJob TeamJob =>
        new()
        {
            pass = NewBeamPass(m_team_flags),
            mirror = Mirror,
            force = m_soa_force,
            cut_force = m_team_cut_force,
            part_seg0 = m_team_part_seg0,
            part_lo = m_team_part_lo,
            item_rec0 = m_team_item_rec0,
            brk = m_team_brk,
            brk_e = m_team_brk_e,
            dis = m_team_dis,
            item_n = m_team_item_n,
            num_parts = m_team_num_parts,
            num_items = m_team_num_items,
        };

    public static void ResetSplitStatics()
    {
        s_team_steps = s_team_diag_steps = 0;
        s_split_caller_runs = s_split_worker_runs = 0;
        TeamSelfCheck.ResetStatics();
    }

    int ITeamWork.RunTeamItems(SimTeam team, int kind, int seq, bool isLeader) =>
        RunTeamItems(team, kind, seq, isLeader);

    /// <summary>Makes a helper late on purpose, to show how the step copes.</summary>
    private static void SplitDiagDelay(long itemStart)
    {
        if (EngineFixes.split_helper_slowdown > 1)
            Ticks.SpinUntil(itemStart + (long)((Ticks.Now - itemStart) * EngineFixes.split_helper_slowdown));
        if (EngineFixes.split_stall_inject > 0 && ++t_split_diag_items % EngineFixes.split_stall_inject == 0)
            Thread.Sleep(Math.Max(0, EngineFixes.split_stall_ms));
    }

    /// <returns>False when the phase failed. Either way, no helper is still writing.</returns>
    private static bool FinishPhase(SimTeam team, int leaderItems)
    {
        if (team.WaitDone(leaderItems))
            return true;

        team.AwaitLateHelpers();
        return false;
    }

    private static void AbandonPhase(SimTeam? team)
    {
        team?.Abort();
        team?.AwaitLateHelpers();
    }

    private bool UseSplitLayout()
    {
        if (!IsTeamActor || !EngineFixes.beam_soa || !UseKernelBeams() || !TeamEligible())
            return false;

        PrepareTeamLayout();
        return true;
    }

    private void CalcControllersAndBeamsSplit(bool doUpdate, int num_steps)
    {
        BeamPass pass = BeginBeamPass();
        if (!BeginMirrorPass(parts: true, doUpdate))
            GatherNodesPerm(Nodes, m_team_perm, m_soa_pos, m_soa_vel);
        m_team_flags = pass.flags;
        s_team_steps++;

        var leader = pass.Deferred(new(m_team_other_brk, m_team_other_brk_e), new(m_team_other_dis));
        var team = UsableTeam;
        try
        {
            int seq = team is null ? 0 : OpenBeamPhase(team);
            CalcControllers(doUpdate, num_steps);
            ActorPhysicsKernels.CalcBeams(ref leader, OtherBeams);
            if (team is null)
                TeamSelfCheck.RunAlone(TeamJob);
            else
                JoinBeamPhase(team, seq);
        }
        catch
        {
            AbandonPhase(team);
            DistrustMirror();
            throw;
        }

        FinishTeam(
            ref pass,
            TeamJob,
            leader,
            new TeamGather
            {
                node_of = m_team_node,
                in_off = m_team_in_off,
                in_list = m_team_in,
            }
        );
        EndBeamPass(pass.breaks.Count);
    }

    private int OpenBeamPhase(SimTeam team)
    {
        if (EngineFixes.split_selfcheck >= 1)
            (m_team_check ??= new()).TeamCheckSnapshot(TeamJob);
        Array.Clear(m_team_item_n);
        int seq = team.Open(SimTeam.KIND_BEAMS, this, m_team_num_items);
        if (EngineFixes.split_diag_throw >= 1 && ++s_team_diag_steps == EngineFixes.split_diag_throw)
            throw new InvalidOperationException("[Qor|Split] split_diag_throw (test)");
        return seq;
    }

    private void JoinBeamPhase(SimTeam team, int seq)
    {
        int ran = RunSplitItems(TeamJob, ref team.ClaimWord, seq, ref team.DoneWord, int.MaxValue);
        if (FinishPhase(team, ran))
            m_team_check?.TeamCheckCompare(TeamJob, ar_design_name);
        else
            DistrustMirror();
    }

    // An item that failed half-way may have left its records and their beams apart.
    private void DistrustMirror()
    {
        m_team_check?.DropSnapshot();
        m_soa_synced = false;
        MarkSoaBeamsDirty();
    }

    /// <summary>Static contact and integration in chunks, if the team takes this actor's nodes in this step.</summary>
    private bool CalcNodesTeam(in NodeStep step)
    {
        Collisions collisions = m_terrain.m_collisions;
        if (!IsTeamActor || UsableTeam is not { NodesThisTask: true } team || !SplitLayoutReady)
            return false;
        if (
            !UseKernelNodes()
            || !collisions.HasNativeData
            || !m_terrain.TryGetNativeHeightmap(out m_nt_terrain, out m_nt_heights)
        )
            return false;

        // Beam contact needs all the nodes, and comes before their own contact, as when the actor steps alone.
        m_nt_step = step;
        if (App.sim_beam_contacts.getBool())
            CollideBeamsKernel(collisions);
        RunNodePhase(team, SimTeam.KIND_NODES);
        ReduceCollide(collisions);
        ReduceIntegrate();
        return true;
    }

    private void RunNodePhase(SimTeam team, int kind)
    {
        try
        {
            int seq = team.Open(kind, this, m_team_num_nchunks);
            FinishPhase(team, RunTeamItems(team, kind, seq, isLeader: true));
        }
        catch
        {
            AbandonPhase(team);
            throw;
        }
    }

    private int RunTeamItems(SimTeam team, int kind, int seq, bool isLeader)
    {
        bool delayed = !isLeader && (EngineFixes.split_helper_slowdown > 1 || EngineFixes.split_stall_inject > 0);
        int ran = 0;
        for (; SimTeamKernels.ClaimNext(ref team.ClaimWord, seq, kind) is >= 0 and var item; ran++)
        {
            try
            {
                long start = delayed ? Ticks.Now : 0;
                if (kind == SimTeam.KIND_BEAMS)
                    RunSplitItem(TeamJob, item);
                else
                    RunNodeChunk(item);
                if (delayed)
                    SplitDiagDelay(start);
            }
            catch (Exception error)
            {
                team.ItemFailed(error);
                throw;
            }
            finally
            {
                team.ItemDone();
            }
        }

        return ran;
    }

    private void RunNodeChunk(int chunk)
    {
        CollideNodeChunk(chunk, m_terrain.m_collisions, m_nt_terrain, m_nt_heights);

        // The jump lets each chunk draw exactly the numbers that one pass over all nodes would.
        int first = m_team_nchunk0[chunk];
        int mirand = m_nt_step.HasTurbulence ? (int)((uint)ar_mirand * m_team_rngmul[chunk]) : ar_mirand;
        var result = IntegrateNodes(
            Nodes[first..m_team_nchunk0[chunk + 1]],
            ar_main_camera_node_pos - first,
            m_nt_step,
            mirand
        );

        int slots = chunk * NT_STRIDE;
        m_nt_ires[slots + 2] = result.Mirand;
        m_nt_ires[slots + 3] = result.Exploded ? 1 : 0;
        result.CameraAcceleration.CopyTo(m_nt_fres, slots + 3);
    }
}
