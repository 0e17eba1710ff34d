/*
 * Turns the extension of a trigger beam into key input, engine input or a change to other
 * triggers. CalcTriggers handles one beam: past a bound it goes on to ActivateTrigger, otherwise
 * to RestTrigger, and each picks one action from the trigger's flags. Those flags also decide what
 * trigger_cmdshort and trigger_cmdlong mean: command keys, a count of following beams for a
 * blocker, or an EngineTriggerType in trigger_cmdlong for an engine trigger. Blockers and switches
 * act by editing other entries of ar_shocks, so a trigger stepped after them in the same pass
 * already sees the change.
 */
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;
using static Varnok.Game.Sim.Records.ShockFlags;

namespace Varnok.Game.Sim.Actors;

// Trigger beams: switches that press command keys, work the engine or block each other when moved past their bounds.
public sealed partial class Actor
{
    /// <summary>What a trigger last reported, so that the log gets a line per change and not per step.</summary>
    private enum TriggerReport
    {
        /// <summary>
        /// Starting at 1 keeps 0 free, so a last_debug_state of 0 matches no report and the first
        /// one gets logged.
        /// </summary>
        Blocked = 1,
        KeyReleased,
        Switched,
        LongBound,
        ShortBound,
        Unblocked,
        SwitchReset,
        KeyBlocked,
        InvertedUnblocked,
        InvertedBlocked,
    }

    public void CalcTriggers(int i, float difftoBeamL)
    {
        ref readonly beam_t beam = ref ar_beams[i];
        shock_t trigger = ar_shocks[beam.shock];
        if (!Has(trigger, SHOCK_FLAG_ISTRIGGER) || !trigger.trigger_enabled)
            return;

        // The bounds are fractions of the beam's length L: with L = 2 and longbound = 0.5, an
        // extension above 1 counts as the long side, and other overtravel as the short side.
        if (Overtravel(beam, difftoBeamL) > 0f)
            ActivateTrigger(i, trigger, pastLongBound: difftoBeamL > beam.longbound * beam.L);
        else
            RestTrigger(i, trigger, difftoBeamL);
    }

    /// <summary>
    /// Clutch, brake and throttle take triggerValue as their new setting. The two shift cases
    /// ignore it and move one gear per call. Without an engine only the brake still has an effect.
    /// </summary>
    public void engineTriggerHelper(EngineTriggerType type, float triggerValue)
    {
        switch (type)
        {
            case EngineTriggerType.TRG_ENGINE_CLUTCH:
                ar_engine?.setClutch(triggerValue);
                break;
            case EngineTriggerType.TRG_ENGINE_BRAKE:
                ar_brake = triggerValue;
                break;
            case EngineTriggerType.TRG_ENGINE_ACC:
                ar_engine?.setAcc(triggerValue);
                break;
            case EngineTriggerType.TRG_ENGINE_SHIFTUP:
                ar_engine?.shift(1);
                break;
            case EngineTriggerType.TRG_ENGINE_SHIFTDOWN:
                ar_engine?.shift(-1);
                break;
        }
    }

    /// <summary>
    /// True if at least one of the given flags is set, so a combined mask tests for either flag.
    /// </summary>
    private static bool Has(shock_t shock, ShockFlags anyOf) => (shock.flags & anyOf) != 0;

    /// <summary>
    /// Runs on each step spent past a bound, which is what makes the switch timer count down,
    /// stopping at 0. The first matching flag wins, so a blocker never reaches FireTrigger. Hook
    /// triggers are left alone here.
    /// </summary>
    private void ActivateTrigger(int i, shock_t trigger, bool pastLongBound)
    {
        trigger.trigger_switch_state = MathF.Max(0f, trigger.trigger_switch_state - SimConstants.PHYSICS_DT);
        if (Has(trigger, SHOCK_FLAG_TRG_BLOCKER))
            EnableFollowingTriggers(i, trigger, trigger.trigger_cmdshort, false, TriggerReport.Blocked);
        else if (Has(trigger, SHOCK_FLAG_TRG_BLOCKER_A))
            EnableFollowingTriggers(i, trigger, trigger.trigger_cmdlong, true, TriggerReport.InvertedUnblocked);
        else if (Has(trigger, SHOCK_FLAG_TRG_CMD_BLOCKER))
            ReleaseKeyBlock(i, trigger);
        else if (Has(trigger, SHOCK_FLAG_TRG_CMD_SWITCH))
            SwitchCommands(i, trigger);
        else if (!Has(trigger, SHOCK_FLAG_TRG_HOOK_UNLOCK | SHOCK_FLAG_TRG_HOOK_LOCK))
            FireTrigger(i, trigger, pastLongBound);
    }

    /// <summary>
    /// The counterpart within the bounds, where blockers do the opposite of what they do past them.
    /// The two directions use separate counts: a plain blocker disables trigger_cmdshort beams when
    /// moved out and enables trigger_cmdlong beams at rest.
    /// </summary>
    private void RestTrigger(int i, shock_t trigger, float extension)
    {
        if (Has(trigger, SHOCK_FLAG_TRG_CONTINUOUS))
            FollowTrigger(ar_beams[i], trigger, extension);
        else if (Has(trigger, SHOCK_FLAG_TRG_BLOCKER))
            EnableFollowingTriggers(i, trigger, trigger.trigger_cmdlong, true, TriggerReport.Unblocked);
        else if (Has(trigger, SHOCK_FLAG_TRG_BLOCKER_A))
            EnableFollowingTriggers(i, trigger, trigger.trigger_cmdshort, false, TriggerReport.InvertedBlocked);
        else if (Has(trigger, SHOCK_FLAG_TRG_CMD_SWITCH) && trigger.trigger_switch_state != 0f)
            ResetSwitch(i, trigger);
        else if (Has(trigger, SHOCK_FLAG_TRG_CMD_BLOCKER))
            BlockKey(i, trigger);
    }

    /// <summary>
    /// Sets trigger_enabled on the triggers among the next count beams after the blocker. With 10
    /// beams, i = 7 and count = 5, only 2 beams remain, so it covers beams 8 and 9. Beams without a
    /// shock, or whose shock is no trigger, use up the count but are not changed.
    /// </summary>
    private void EnableFollowingTriggers(int i, shock_t blocker, int count, bool enabled, TriggerReport report)
    {
        // The count comes from the vehicle file and may reach past the last beam.
        int last = i + Math.Min(count, ar_num_beams - 1 - i);
        for (int target = i + 1; target <= last; target++)
        {
            int index = ar_beams[target].shock;
            if (index < 0 || !Has(ar_shocks[index], SHOCK_FLAG_ISTRIGGER))
                continue;

            if (ar_shocks[index].trigger_enabled == enabled && IsNews(blocker, report))
                Log.Info(BlockerLine(report, i, target));
            ar_shocks[index].trigger_enabled = enabled;
        }
    }

    private static string BlockerLine(TriggerReport report, int i, int target) =>
        report switch
        {
            TriggerReport.Blocked => $"[Qor]  Trigger disabled. Blocker BeamID {i} enabled trigger {target}",
            TriggerReport.Unblocked => $"[Qor]  Trigger enabled. Blocker BeamID {i} disabled trigger {target}",
            TriggerReport.InvertedBlocked =>
                $"[Qor]  Trigger disabled. Inverted Blocker BeamID {i} enabled trigger {target}",
            _ => $"[Qor]  Trigger enabled. Inverted Blocker BeamID {i} disabled trigger {target}",
        };

    /// <summary>
    /// Past its bounds a key blocker frees the key. BlockKey takes it again once the beam is back
    /// within them.
    /// </summary>
    private void ReleaseKeyBlock(int i, shock_t trigger)
    {
        ar_command_key[trigger.trigger_cmdshort].trigger_cmdkeyblock_state = false;
        if (IsNews(trigger, TriggerReport.KeyReleased))
            Log.Info($"[Qor]  F-key trigger block released. Blocker BeamID {i} Released F{trigger.trigger_cmdshort}");
    }

    private void BlockKey(int i, shock_t trigger)
    {
        command_t key = ar_command_key[trigger.trigger_cmdshort];
        // An already blocked key needs no second write or log line, as this runs on each step at
        // rest.
        if (key.trigger_cmdkeyblock_state)
            return;

        key.trigger_cmdkeyblock_state = true;
        if (IsNews(trigger, TriggerReport.KeyBlocked))
            Log.Info($"[Qor]  F-key trigger blocked. Blocker BeamID {i} Blocked F{trigger.trigger_cmdshort}");
    }

    /// <summary>Swaps the two keys of every other trigger that has this switch's keys, then rests.</summary>
    private void SwitchCommands(int i, shock_t trigger)
    {
        // Still waiting after the last swap. Without this wait the keys would flip back and forth
        // on each step past the bound.
        if (trigger.trigger_switch_state != 0f)
            return;

        var keys = (trigger.trigger_cmdshort, trigger.trigger_cmdlong);
        foreach (shock_t other in ar_shocks)
        {
            var swapped = (other.trigger_cmdlong, other.trigger_cmdshort);
            // Either order of the keys matches, so for a switch on keys 1 and 2, a trigger on (1,
            // 2) becomes (2, 1) and one on (2, 1) becomes (1, 2). The switch itself keeps its
            // keys, so it still finds both next time.
            if (other.beamid == i || ((other.trigger_cmdshort, other.trigger_cmdlong) != keys && swapped != keys))
                continue;

            (other.trigger_cmdshort, other.trigger_cmdlong) = swapped;
            // The wait starts only when a trigger was swapped. If the beam stays past its bound
            // until the wait runs out, the keys are swapped again.
            trigger.trigger_switch_state = trigger.trigger_boundary_t;
            if (IsNews(trigger, TriggerReport.Switched))
            {
                Log.Info(
                    $"[Qor]  Trigger F-key commands switched. Switch BeamID {i} switched commands of Trigger BeamID "
                        + $"{other.beamid} to cmdShort: F{other.trigger_cmdshort}, cmdlong: F{other.trigger_cmdlong}"
                );
            }
        }
    }

    /// <summary>
    /// Returning within the bounds cancels the rest of the wait, so the next crossing swaps at
    /// once.
    /// </summary>
    private void ResetSwitch(int i, shock_t trigger)
    {
        trigger.trigger_switch_state = 0f;
        if (IsNews(trigger, TriggerReport.SwitchReset))
            Log.Info($"[Qor]  Trigger switch reset. Switch BeamID {i}");
    }

    private void FireTrigger(int i, shock_t trigger, bool pastLongBound)
    {
        // A continuous trigger is one lever on its short key: 0 at the short end and 1 at the long end.
        bool continuous = Has(trigger, SHOCK_FLAG_TRG_CONTINUOUS);
        float value = continuous && !pastLongBound ? 0f : 1f;
        // For an engine trigger trigger_cmdlong names an engine function, so this must return
        // before it is used as a key index.
        if (Has(trigger, SHOCK_FLAG_TRG_ENGINE))
        {
            engineTriggerHelper((EngineTriggerType)trigger.trigger_cmdlong, value);
            return;
        }

        int key = pastLongBound ? trigger.trigger_cmdlong : trigger.trigger_cmdshort;
        // A blocked key keeps whatever input it had; nothing is written or logged.
        if (ar_command_key[key].trigger_cmdkeyblock_state)
            return;

        ar_command_key[continuous ? trigger.trigger_cmdshort : key].triggerInputValue = value;
        if (pastLongBound && IsNews(trigger, TriggerReport.LongBound))
            Log.Info($"[Qor]  Trigger Longbound activated. Trigger BeamID {i} Triggered F{key}");
        else if (!pastLongBound && IsNews(trigger, TriggerReport.ShortBound))
            Log.Info($"[Qor]  Trigger Shortbound activated. Trigger BeamID {i} Triggered F{key}");
    }

    private void FollowTrigger(in beam_t beam, shock_t trigger, float extension)
    {
        float range = beam.longbound - beam.shortbound;
        // Equal or reversed bounds give no usable scale and would divide by zero or run backwards,
        // so the inputs stay as they are.
        if (range <= 0f)
            return;

        // Position between the bounds as a share from 0 to 1. With L = 2, bounds 0.1 and 0.5 and
        // an extension of 0.6, it is (0.3 - 0.1) / 0.4 = 0.5.
        float value = OgreMath.Clamp((extension / beam.L - beam.shortbound) / range, 0f, 1f);
        if (Has(trigger, SHOCK_FLAG_TRG_ENGINE))
        {
            engineTriggerHelper((EngineTriggerType)trigger.trigger_cmdlong, value);
            return;
        }

        ar_command_key[trigger.trigger_cmdshort].triggerInputValue = value;
        ar_command_key[trigger.trigger_cmdlong].triggerInputValue = value;
    }

    /// <summary>Whether the trigger log is on and has not heard this from the trigger last; if so, it has now.</summary>
    private bool IsNews(shock_t trigger, TriggerReport report)
    {
        // This call also records the report, so callers test it last, after their other
        // conditions. While the log is off nothing is recorded.
        if (!m_trigger_debug_enabled || trigger.last_debug_state == (int)report)
            return false;

        trigger.last_debug_state = (int)report;
        return true;
    }
}
