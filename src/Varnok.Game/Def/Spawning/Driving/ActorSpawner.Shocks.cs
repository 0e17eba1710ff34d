/*
 * Builds shock absorbers and triggers, which are both active beams with a shock_t attached. The
 * shock kinds share AddShock, which resolves the nodes, adds the beam, sets its bounds and spring,
 * and links a new shock to it; each kind then adds its own fields and flags. Triggers are checked
 * by FindTriggerFault before a beam is made, and keep their actions in the same shock_t. Beam and
 * shock refer to each other by index, so GetFreeShock must run directly after the beam is added.
 * LimitTriggerBlockers depends on the final beam count and so belongs after the last beam.
 */
using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;
using static Varnok.Game.Sim.Records.BitMask;
using static Varnok.Game.Sim.Records.ShockFlags;

namespace Varnok.Game.Def.Spawning;

// Shocks and triggers: the beams that carry a shock_t.
public sealed partial class ActorSpawner
{
    /// <summary>
    /// Multiplies the breaking strength that AddBeam gave the beam, so a shock withstands four
    /// times what a plain beam with the same defaults does.
    /// </summary>
    private const float ShockStrengthFactor = 4;

    /// <summary>As a trigger's long action: block the short action's key instead of firing one.</summary>
    private const int BlockKeyAction = -1;
    private const int TriggerBlockerOptions = Trigger.OPTION_A_INV_TRIGGER_BLOCKER | Trigger.OPTION_B_TRIGGER_BLOCKER;
    private const int TriggerHookOptions = Trigger.OPTION_h_UNLOCKS_HOOK_GROUP | Trigger.OPTION_H_LOCKS_HOOK_GROUP;

    /// <summary>
    /// These options each set one flag and are copied in a loop by ConfigureTrigger. Options with
    /// further effects, such as the command style or a disabled start, are handled where they
    /// apply.
    /// </summary>
    private static readonly (int Option, ShockFlags Flag)[] TriggerFlags =
    [
        (Trigger.OPTION_B_TRIGGER_BLOCKER, SHOCK_FLAG_TRG_BLOCKER),
        (Trigger.OPTION_A_INV_TRIGGER_BLOCKER, SHOCK_FLAG_TRG_BLOCKER_A),
        (Trigger.OPTION_s_CMD_NUM_SWITCH, SHOCK_FLAG_TRG_CMD_SWITCH),
        (Trigger.OPTION_h_UNLOCKS_HOOK_GROUP, SHOCK_FLAG_TRG_HOOK_UNLOCK),
        (Trigger.OPTION_H_LOCKS_HOOK_GROUP, SHOCK_FLAG_TRG_HOOK_LOCK),
        (Trigger.OPTION_t_CONTINUOUS, SHOCK_FLAG_TRG_CONTINUOUS),
        (Trigger.OPTION_E_ENGINE_TRIGGER, SHOCK_FLAG_TRG_ENGINE),
    ];

    /// <summary>Why a trigger's actions do not suit its options, or none.</summary>
    private static string? FindTriggerFault(Trigger def)
    {
        // True when either of the two options in the mask is set.
        bool blocks = !IS_0(def.options, TriggerBlockerOptions);
        bool hooks = !IS_0(def.options, TriggerHookOptions);
        // The order of the checks matters, since the action numbers mean something different for
        // each kind. An engine trigger is tested first because it may not be combined with the
        // blocker, hook or key switch options.
        if (IS_1(def.options, Trigger.OPTION_E_ENGINE_TRIGGER))
        {
            bool mixed = blocks || hooks || IS_1(def.options, Trigger.OPTION_s_CMD_NUM_SWITCH);
            return mixed ? "Error: Wrong command-eventnumber (Triggers). Engine trigger deactivated." : null;
        }

        // The actions of a hook trigger are not checked as command keys.
        if (hooks)
            return null;
        if (blocks)
        {
            // A blocker's actions are counts of beams, so zero is allowed and a negative number is
            // not.
            bool negative = def.shortbound_trigger_action < 0 || def.longbound_trigger_action < 0;
            return negative ? "Wrong command-eventnumber (Triggers). Trigger-Blocker deactivated." : null;
        }

        // For an ordinary trigger the short action is a command key, and keys start at 1. The long
        // action isn't tested here, as it may also be -1 to block the key.
        return def.shortbound_trigger_action is < 1 or > SimConstants.MAX_COMMANDS
            ? $"Wrong 'shortbound_trigger_action': '{def.shortbound_trigger_action}' - must be between 1 and {SimConstants.MAX_COMMANDS}. Trigger deactivated."
            : null;
    }

    private void ProcessShock(Shock def)
    {
        var shock = AddShock(
            def,
            SpecialBeam.SHOCK1,
            def.spring_rate,
            def.damping,
            metric: IS_1(def.options, Shock.OPTION_m_METRIC)
        );
        if (IS_1(def.options, Shock.OPTION_L_ACTIVE_LEFT))
            shock.flags |= SHOCK_FLAG_LACTIVE;
        if (IS_1(def.options, Shock.OPTION_R_ACTIVE_RIGHT))
            shock.flags |= SHOCK_FLAG_RACTIVE;

        // AddShock sets no flags, so zero means that neither side was marked active. One active
        // shock is enough to mark the whole actor.
        if (shock.flags == 0)
            shock.flags = SHOCK_FLAG_NORMAL;
        else
            m_actor.ar_has_active_shocks = true;
    }

    private void ProcessShock2(Shock2 def)
    {
        var shock = AddTwoWayShock(def, SpecialBeam.SHOCK2, Shock2.OPTION_m_METRIC, Shock2.OPTION_M_ABSOLUTE_METRIC);
        bool softBump = IS_1(def.options, Shock2.OPTION_s_SOFT_BUMP_BOUNDS);
        // Soft bump takes the place of the normal flag; it is not set next to it.
        shock.flags = SHOCK_FLAG_ISSHOCK2 | (softBump ? SHOCK_FLAG_SOFTBUMP : SHOCK_FLAG_NORMAL);
        shock.sprogin = def.progress_factor_spring_in;
        shock.dprogin = def.progress_factor_damp_in;
        shock.sprogout = def.progress_factor_spring_out;
        shock.dprogout = def.progress_factor_damp_out;
    }

    private void ProcessShock3(Shock3 def)
    {
        var shock = AddTwoWayShock(def, SpecialBeam.SHOCK3, Shock3.OPTION_m_METRIC, Shock3.OPTION_M_ABSOLUTE_METRIC);
        shock.flags = SHOCK_FLAG_ISSHOCK3 | SHOCK_FLAG_NORMAL;
        shock.splitin = def.split_vel_in;
        shock.dslowin = def.damp_in_slow;
        shock.dfastin = def.damp_in_fast;
        shock.splitout = def.split_vel_out;
        shock.dslowout = def.damp_out_slow;
        shock.dfastout = def.damp_out_fast;
    }

    private shock_t AddTwoWayShock(TwoWayShock def, SpecialBeam kind, int metricOption, int absoluteOption)
    {
        var shock = AddShock(def, kind, def.spring_in, def.damp_in, metric: IS_1(def.options, metricOption));
        // Runs after AddShock because it reads the bounds back from the stored beam, where they
        // still stand in metres, and overwrites them with fractions.
        if (IS_1(def.options, absoluteOption))
            ConvertAbsoluteBounds(ref m_actor.ar_beams[shock.beamid]);

        shock.springin = def.spring_in;
        shock.dampin = def.damp_in;
        shock.springout = def.spring_out;
        shock.dampout = def.damp_out;
        return shock;
    }

    private shock_t AddShock(BaseShock def, SpecialBeam kind, float spring, float damping, bool metric)
    {
        int node1 = GetNodeIndexOrThrow(def.nodes[0]);
        int node2 = GetNodeIndexOrThrow(def.nodes[1]);
        // The simulation's bounds are fractions of the beam's length. With the metric option they
        // are written in metres: 0.2 m on a beam of 0.8 m becomes 0.25. Otherwise they are divided
        // by 1 and stay as written.
        float boundUnit = metric ? DistanceBetween(node1, node2) : 1;

        ref beam_t beam = ref AddActiveBeam(
            def,
            node1,
            node2,
            invisible: IS_1(def.options, BaseShock.OPTION_i_INVISIBLE)
        );
        beam.bounded = kind;
        beam.strength *= ShockStrengthFactor;
        // Replaces the spring and damping that the beam defaults supplied; the defaults live on in
        // the shock, for its bump stops.
        beam.k = spring;
        beam.d = damping;
        beam.shortbound = def.short_bound / boundUnit;
        beam.longbound = def.long_bound / boundUnit;
        // Scales the current and the reference length alike: 1 m with a precompression of 1.1
        // gives 1.1 m, so the spring pushes its nodes apart from the start.
        beam.L *= def.precompression;
        beam.refL *= def.precompression;

        var shock = GetFreeShock(def.beam_defaults);
        shock.sbd_break = def.beam_defaults.breaking_threshold;
        shock.shock_precompression = def.precompression;
        return shock;
    }

    /// <summary>Turns bounds given as the shortest and longest length in metres into fractions of the spawn length.</summary>
    private void ConvertAbsoluteBounds(ref beam_t beam)
    {
        // Measured between the nodes, because the beam's own length has already been scaled by the
        // precompression. For a 1 m beam, a longest length of 1.25 m gives 0.25 and a shortest
        // length of 0.75 m also gives 0.25.
        float length = DistanceBetween(beam.p1, beam.p2);
        beam.longbound = (beam.longbound - length) / length;
        // A longest length of 0.9 m on that beam would give -0.1, which is set to 0: the shock
        // can't extend beyond its spawn length.
        if (beam.longbound < 0)
        {
            AddWarning(
                "Metric shock length calculation failed, 'long_bound' less than the spawn length. Resetting to the spawn length (long_bound = 0)"
            );
            beam.longbound = 0;
        }

        beam.shortbound = (length - beam.shortbound) / length;
        // A negative shortest length gives more than 1, which would mean squeezing the beam past
        // zero length.
        if (beam.shortbound > 1)
        {
            AddWarning(
                "Metric shock length calculation failed, 'short_bound' less than 0 meters. Resetting to 0 meters (short_bound = 1)"
            );
            beam.shortbound = 1;
        }
    }

    private ref beam_t AddActiveBeam(ActiveBeam def, int node1, int node2, bool invisible)
    {
        // The type is set after AddBeam has filled in the beam. The reference is passed on, so the
        // caller goes on changing the stored beam.
        ref beam_t beam = ref AddBeam(node1, node2, def.beam_defaults, def.detacher_group, invisible);
        beam.bm_type = BeamType.BEAM_HYDRO;
        return ref beam;
    }

    /// <summary>A shock for the beam made last, whose bump stops are sprung by the defaults.</summary>
    private shock_t GetFreeShock(BeamDefaults defaults)
    {
        var shock = new shock_t
        {
            beamid = LastBeamIndex,
            sbd_spring = defaults.springiness,
            sbd_damp = defaults.damping_constant,
        };
        // The count before adding is the index the new shock is about to get, so this line must
        // stay ahead of the Add.
        m_actor.ar_beams[shock.beamid].shock = m_actor.ar_shocks.Count;
        m_actor.ar_shocks.Add(shock);
        return shock;
    }

    private void ProcessTrigger(Trigger def)
    {
        // Tested before the beam is made, so a refused trigger adds neither a beam nor a shock.
        if (FindTriggerFault(def) is { } fault)
        {
            AddError(fault);
            return;
        }

        if (!TryResolveEnds(def.nodes, out int node1, out int node2))
        {
            AddWarning("Skipping trigger, some nodes not found");
            return;
        }

        bool commandStyle = IS_1(def.options, Trigger.OPTION_c_COMMAND_STYLE);
        ref beam_t beam = ref AddActiveBeam(
            def,
            node1,
            node2,
            invisible: IS_1(def.options, Trigger.OPTION_i_INVISIBLE)
        );
        beam.bounded = SpecialBeam.TRIGGER;
        // Command style gives the limits as lengths relative to the spawn length, as commands do,
        // and they are turned into distances from it: 0.7 becomes 0.3, and 1.4 becomes 0.4.
        beam.shortbound = commandStyle ? MathF.Abs(def.contraction_trigger_limit - 1) : def.contraction_trigger_limit;
        beam.longbound = commandStyle ? def.expansion_trigger_limit - 1 : def.expansion_trigger_limit;
        if (m_actor.m_trigger_debug_enabled)
            Log.Info($"[Qor] Trigger added. BeamID {LastBeamIndex}");

        ConfigureTrigger(GetFreeShock(def.beam_defaults), def);
        SetInitialKeyBlocks(def);
    }

    private static void ConfigureTrigger(shock_t trigger, Trigger def)
    {
        trigger.trigger_enabled = IS_0(def.options, Trigger.OPTION_x_START_DISABLED);
        // A timer of zero or less is replaced by 1.
        trigger.trigger_boundary_t = def.boundary_timer > 0 ? def.boundary_timer : 1;
        trigger.trigger_cmdshort = def.shortbound_trigger_action;
        trigger.flags = SHOCK_FLAG_ISTRIGGER | SHOCK_FLAG_NORMAL;
        foreach (var (option, flag) in TriggerFlags)
        {
            if (IS_1(def.options, option))
                trigger.flags |= flag;
        }

        // For blockers and hook triggers -1 isn't read as "block the key", so the long action is
        // stored as a number. In the blocking case trigger_cmdlong is left unset and the flag says
        // what to do.
        if (
            def.longbound_trigger_action == BlockKeyAction
            && IS_0(def.options, TriggerBlockerOptions | TriggerHookOptions)
        )
            trigger.flags |= SHOCK_FLAG_TRG_CMD_BLOCKER;
        else
            trigger.trigger_cmdlong = def.longbound_trigger_action;
    }

    private void SetInitialKeyBlocks(Trigger def)
    {
        // Option b blocks both keys from the start, unless B makes the trigger a blocker of beams.
        // The state is assigned either way, so when two triggers name the same key, the one built
        // last decides.
        bool blocked =
            IS_1(def.options, Trigger.OPTION_b_KEY_BLOCKER) && IS_0(def.options, Trigger.OPTION_B_TRIGGER_BLOCKER);
        var keys = m_actor.ar_command_key;
        keys[def.shortbound_trigger_action].trigger_cmdkeyblock_state = blocked;
        keys[def.longbound_trigger_action].trigger_cmdkeyblock_state =
            blocked || def.longbound_trigger_action == BlockKeyAction;
    }

    /// <summary>A blocker's two actions count the beams after its own, and must not reach past the last.</summary>
    private void LimitTriggerBlockers()
    {
        foreach (var shock in m_actor.ar_shocks)
        {
            // Other triggers hold key numbers in these fields, which must not be cut down to a
            // beam count.
            if ((shock.flags & (SHOCK_FLAG_TRG_BLOCKER | SHOCK_FLAG_TRG_BLOCKER_A)) == 0)
                continue;

            // With the last beam at 50 and the blocker on beam 45, five beams follow, so an action
            // of 8 becomes 5. A blocker on the last beam gets 0.
            int following = LastBeamIndex - shock.beamid;
            shock.trigger_cmdshort = Math.Min(shock.trigger_cmdshort, following);
            shock.trigger_cmdlong = Math.Min(shock.trigger_cmdlong, following);
        }
    }
}
