/*
 * Builds the beams that change length under the driver's control and ties them to their inputs. A
 * hydro becomes a beam plus a record in ar_hydros that holds its input flags and inertia. A
 * command becomes a beam plus two motion records, one filed under each of its keys in
 * ar_command_key, and its key pair is listed once on the actor. Both builders add the beam first
 * and use LastBeamIndex to refer to it, so no other beam may be added before they are done.
 */
using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Controls;
using Varnok.Game.Sim.Records;
using static Varnok.Game.Sim.Records.BitMask;
using static Varnok.Game.Sim.Records.HydroFlags;

namespace Varnok.Game.Def.Spawning;

// Hydros and commands: the beams that the driver's input lengthens and shortens.
public sealed partial class ActorSpawner
{
    /// <summary>
    /// Maps each option to the inputs that steer the hydro. ProcessHydro combines the flags of all
    /// options that are set, so one option can bring two inputs: u gives aileron and elevator, and
    /// r next to it adds the rudder.
    /// </summary>
    private static readonly (int Option, HydroFlags Flags)[] HydroInputs =
    [
        (Hydro.OPTION_s_DISABLE_ON_HIGH_SPEED, HYDRO_FLAG_SPEED),
        (Hydro.OPTION_a_INPUT_AILERON, HYDRO_FLAG_AILERON),
        (Hydro.OPTION_r_INPUT_RUDDER, HYDRO_FLAG_RUDDER),
        (Hydro.OPTION_e_INPUT_ELEVATOR, HYDRO_FLAG_ELEVATOR),
        (Hydro.OPTION_u_INPUT_AILERON_ELEVATOR, HYDRO_FLAG_AILERON | HYDRO_FLAG_ELEVATOR),
        (Hydro.OPTION_v_INPUT_InvAILERON_ELEVATOR, HYDRO_FLAG_REV_AILERON | HYDRO_FLAG_ELEVATOR),
        (Hydro.OPTION_x_INPUT_AILERON_RUDDER, HYDRO_FLAG_AILERON | HYDRO_FLAG_RUDDER),
        (Hydro.OPTION_y_INPUT_InvAILERON_RUDDER, HYDRO_FLAG_REV_AILERON | HYDRO_FLAG_RUDDER),
        (Hydro.OPTION_g_INPUT_ELEVATOR_RUDDER, HYDRO_FLAG_ELEVATOR | HYDRO_FLAG_RUDDER),
        (Hydro.OPTION_h_INPUT_InvELEVATOR_RUDDER, HYDRO_FLAG_REV_ELEVATOR | HYDRO_FLAG_RUDDER),
        (Hydro.OPTION_n_INPUT_NORMAL, HYDRO_FLAG_DIR),
    ];

    /// <summary>The listed key pairs, by their lower and their higher key.</summary>
    private readonly Dictionary<(int, int), UniqueCommandKeyPair> m_key_pairs = [];

    /// <summary>
    /// Makes pairs comparable whichever way round they were written: (7, 3) and (3, 7) both become
    /// (3, 7). Key pairs, wheel axes and axle pairs rely on it.
    /// </summary>
    private static (int, int) Unordered(int a, int b) => (Math.Min(a, b), Math.Max(a, b));

    /// <summary>A slash or a dash holds the place of a curve name that is left out.</summary>
    private static string CurveName(string written) => written is "/" or "-" ? "" : written;

    private static void _ProcessKeyInertia(
        Inertia own,
        Inertia? defaults,
        CmdKeyInertia contraction,
        CmdKeyInertia extension
    )
    {
        // The element's own inertia counts only when both factors are set; a start of 0.5 with a
        // stop of 0 falls through to the defaults. For those, one factor above zero is enough. If
        // neither applies, or there are no defaults, the inertia objects are left untouched.
        if (own.start_delay_factor != 0 && own.stop_delay_factor != 0)
            SetDelays(own, CurveName(own.start_function), CurveName(own.stop_function));
        else if (defaults is { start_delay_factor: > 0 } or { stop_delay_factor: > 0 })
            SetDelays(defaults, defaults.start_function, defaults.stop_function);

        void SetDelays(Inertia inertia, string startCurve, string stopCurve)
        {
            // Both directions get the same factors and curves. A hydro passes one object for both,
            // so the second call just repeats the first.
            var curves = CmdKeyInertiaConfig.GetDefault();
            contraction.SetCmdKeyDelay(
                curves,
                inertia.start_delay_factor,
                inertia.stop_delay_factor,
                startCurve,
                stopCurve
            );
            extension.SetCmdKeyDelay(
                curves,
                inertia.start_delay_factor,
                inertia.stop_delay_factor,
                startCurve,
                stopCurve
            );
        }
    }

    private void ProcessHydro(Hydro def)
    {
        // A bad node throws here, before the beam is added, so a failed hydro leaves no beam
        // behind.
        int node1 = GetNodeIndexOrThrow(def.nodes[0]);
        int node2 = GetNodeIndexOrThrow(def.nodes[1]);
        // The ref local points at the stored beam, so changes made through it reach the actor
        // without writing it back.
        ref beam_t beam = ref AddActiveBeam(def, node1, node2, invisible: IS_1(def.options, Hydro.OPTION_j_INVISIBLE));
        ApplyScaledDefaults(ref beam, def.beam_defaults);

        // The length is taken from the beam that was just added and serves as the reference from
        // which the hydro's motion is measured.
        var hydro = new hydrobeam_t
        {
            hb_beam_index = LastBeamIndex,
            hb_ref_length = beam.L,
            hb_speed = def.lenghtening_factor,
        };
        foreach (var (option, flags) in HydroInputs)
        {
            if (IS_1(def.options, option))
                hydro.hb_flags |= flags;
        }

        // A hydro has a single inertia object for both directions, hence the same argument twice.
        _ProcessKeyInertia(def.inertia, def.inertia_defaults, hydro.hb_inertia, hydro.hb_inertia);
        m_actor.ar_hydros.Add(hydro);
    }

    private void ProcessCommand(Command2 def)
    {
        // Unlike a hydro, a command with bad nodes returns instead of throwing, after each bad end
        // has been reported.
        if (!TryResolveEnds(def.nodes, out int node1, out int node2))
        {
            AddError("Skipping command, some nodes not found.");
            return;
        }

        ref beam_t beam = ref AddActiveBeam(def, node1, node2, def.option_i_invisible);
        ApplyScaledDefaults(ref beam, def.beam_defaults);
        if (def.option_r_rope)
            beam.bounded = SpecialBeam.ROPE;

        BindCommandKeys(def, LastBeamIndex);
        m_actor.m_has_command_beams = true;
        // Counts beams, not keys: two commands on the same pair of keys add two.
        m_actor.m_num_command_beams++;
        // The description "hide" keeps the pair out of the actor's list; the keys themselves are
        // already bound and work.
        if (def.description != "hide")
            ListKeyPair(def);
    }

    private void BindCommandKeys(Command2 def, int beamIndex)
    {
        // Everything the two directions have in common is set before the copy is made below. The
        // centre is halfway between the bounds: 0.8 and 1.4 give 1.1.
        var contraction = new commandbeam_t
        {
            cmb_beam_index = beamIndex,
            cmb_is_contraction = true,
            cmb_speed = def.shorten_rate,
            cmb_boundary_length = def.max_contraction,
            cmb_is_force_restricted = def.option_f_not_faster,
            cmb_is_autocentering = def.option_c_auto_center,
            cmb_needs_engine = def.needs_engine,
            cmb_is_1press = def.option_p_1press,
            cmb_is_1press_center = def.option_o_1press_center,
            cmb_plays_sound = def.plays_sound,
            cmb_engine_coupling = def.affect_engine,
            cmb_center_length = (def.max_contraction + def.max_extension) / 2,
        };

        // The copy shares the state object: both keys move the one beam.
        var extension = contraction.Clone();
        // Direction, rate and bound are all that differ in the extending motion; a new property
        // set above is carried over by the copy.
        extension.cmb_is_contraction = false;
        extension.cmb_speed = def.lengthen_rate;
        extension.cmb_boundary_length = def.max_extension;

        var contractKey = BindCommandKey(def.contract_key, contraction, def.description);
        var extendKey = BindCommandKey(def.extend_key, extension, def.description);
        _ProcessKeyInertia(def.inertia, def.inertia_defaults, contractKey.command_inertia, extendKey.command_inertia);
    }

    private command_t BindCommandKey(int index, commandbeam_t motion, string description)
    {
        // A key can move several beams, so the motion is added to those already there. The first
        // description that isn't empty stays on the key.
        var key = m_actor.ar_command_key[index];
        key.beams.Add(motion);
        if (key.description.Length == 0)
            key.description = description;
        return key;
    }

    private void ListKeyPair(Command2 def)
    {
        // A command that swaps the two keys finds the pair listed earlier and adds no second
        // entry. The entry keeps the contract and extend keys of the command that created it.
        var keys = Unordered(def.contract_key, def.extend_key);
        if (!m_key_pairs.TryGetValue(keys, out var pair))
        {
            m_key_pairs[keys] = pair = new UniqueCommandKeyPair
            {
                uckp_key1 = def.contract_key,
                uckp_key2 = def.extend_key,
            };
            m_actor.ar_unique_commandkey_pairs.Add(pair);
        }

        // Here the last description wins, while a key keeps its first. A command without one
        // leaves the earlier text alone.
        if (def.description.Length > 0)
            pair.uckp_description = def.description;
    }
}
