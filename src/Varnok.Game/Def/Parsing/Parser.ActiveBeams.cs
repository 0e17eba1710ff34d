/*
 * Reads the lines of shocks, shocks2, shocks3, hydros, commands and triggers, one beam per line.
 * Each block's method first checks the argument count, then gets a beam from NewActiveBeam with
 * its end nodes and the defaults in force, fills the rest from the argument positions and appends
 * it to the current module. The arguments come from the tokenised current line, so that must be
 * split beforehand. The option methods map one letter to its bits and are handed to GetArgOptions,
 * which joins them.
 */
using Varnok.Game.Def.Model;

namespace Varnok.Game.Def.Parsing;

public sealed partial class Parser
{
    /// <summary>
    /// Must equal the number of arguments that ParseOptionalInertia reads, as the command parser
    /// skips that many to reach affect_engine.
    /// </summary>
    private const int InertiaArgs = 4;

    /// <summary>
    /// Zero and null differ: 'n' and 'v' are accepted and set no bit, while null makes
    /// GetArgOptions warn about the letter. Case matters, so 'l' is unknown though 'L' is not.
    /// </summary>
    private static int? ShockOption(char letter) =>
        letter switch
        {
            'i' => BaseShock.OPTION_i_INVISIBLE,
            'L' => Shock.OPTION_L_ACTIVE_LEFT,
            'R' => Shock.OPTION_R_ACTIVE_RIGHT,
            'm' => Shock.OPTION_m_METRIC,
            'n' or 'v' => 0,
            _ => null,
        };

    /// <summary>
    /// 'm' and 'M' are separate options, and a line with both letters gets the bits of both.
    /// </summary>
    private static int? Shock2Option(char letter) =>
        letter switch
        {
            'i' => BaseShock.OPTION_i_INVISIBLE,
            's' => Shock2.OPTION_s_SOFT_BUMP_BOUNDS,
            'm' => Shock2.OPTION_m_METRIC,
            'M' => Shock2.OPTION_M_ABSOLUTE_METRIC,
            'n' or 'v' => 0,
            _ => null,
        };

    private static int? Shock3Option(char letter) =>
        letter switch
        {
            'i' => BaseShock.OPTION_i_INVISIBLE,
            'm' => Shock3.OPTION_m_METRIC,
            'M' => Shock3.OPTION_M_ABSOLUTE_METRIC,
            'n' or 'v' => 0,
            _ => null,
        };

    /// <summary>
    /// 'j' and 'i' give the same bit, yet ParseHydros treats a leading 'i' differently from a
    /// leading 'j'. Here 'n' has an option of its own, unlike in the shock options.
    /// </summary>
    private static int? HydroOption(char letter) =>
        letter switch
        {
            'j' or 'i' => Hydro.OPTION_j_INVISIBLE,
            's' => Hydro.OPTION_s_DISABLE_ON_HIGH_SPEED,
            'a' => Hydro.OPTION_a_INPUT_AILERON,
            'r' => Hydro.OPTION_r_INPUT_RUDDER,
            'e' => Hydro.OPTION_e_INPUT_ELEVATOR,
            'u' => Hydro.OPTION_u_INPUT_AILERON_ELEVATOR,
            'v' => Hydro.OPTION_v_INPUT_InvAILERON_ELEVATOR,
            'x' => Hydro.OPTION_x_INPUT_AILERON_RUDDER,
            'y' => Hydro.OPTION_y_INPUT_InvAILERON_RUDDER,
            'g' => Hydro.OPTION_g_INPUT_ELEVATOR_RUDDER,
            'h' => Hydro.OPTION_h_INPUT_InvELEVATOR_RUDDER,
            'n' => Hydro.OPTION_n_INPUT_NORMAL,
            _ => null,
        };

    private static int? TriggerOption(char letter) =>
        letter switch
        {
            'i' => Trigger.OPTION_i_INVISIBLE,
            'c' => Trigger.OPTION_c_COMMAND_STYLE,
            'x' => Trigger.OPTION_x_START_DISABLED,
            'b' => Trigger.OPTION_b_KEY_BLOCKER,
            'B' => Trigger.OPTION_B_TRIGGER_BLOCKER,
            'A' => Trigger.OPTION_A_INV_TRIGGER_BLOCKER,
            's' => Trigger.OPTION_s_CMD_NUM_SWITCH,
            'h' => Trigger.OPTION_h_UNLOCKS_HOOK_GROUP,
            'H' => Trigger.OPTION_H_LOCKS_HOOK_GROUP,
            't' => Trigger.OPTION_t_CONTINUOUS,
            'E' => Trigger.OPTION_E_ENGINE_TRIGGER,
            _ => null,
        };

    /// <summary>
    /// Arguments 0 and 1 are the nodes, so callers must have checked for at least two. The beam
    /// gets the defaults object current at its line; the directives swap a changed clone into
    /// m_user_beam_defaults, so the beam keeps the object it was given.
    /// </summary>
    private T NewActiveBeam<T>()
        where T : ActiveBeam, new() =>
        new()
        {
            nodes = GetArgNodeRefs(0, 2),
            beam_defaults = m_user_beam_defaults,
            detacher_group = m_current_detacher_group,
        };

    /// <summary>Every shock line ends with its two bounds, its precompression and its options.</summary>
    private T NewShock<T>(int firstBound, Func<char, int?> optionBits)
        where T : BaseShock, new()
    {
        // The start of the bounds depends on how many rates come before them. ParseShock passes 4,
        // so the bounds are arguments 4 and 5, the precompression is 6 and the options are 7,
        // which may be missing as only seven arguments are required.
        var shock = NewActiveBeam<T>();
        shock.short_bound = GetArgFloat(firstBound);
        shock.long_bound = GetArgFloat(firstBound + 1);
        shock.precompression = GetArgFloat(firstBound + 2);
        shock.options = GetArgOptions(firstBound + 3, optionBits);
        return shock;
    }

    private void ParseShock()
    {
        if (!CheckNumArguments(7))
            return;

        var shock = NewShock<Shock>(4, ShockOption);
        shock.spring_rate = GetArgFloat(2);
        shock.damping = GetArgFloat(3);
        m_current_module.shocks.Add(shock);
    }

    private void ParseShock2()
    {
        // Thirteen covers arguments 0 to 12: two nodes, eight rates and factors, two bounds and
        // the precompression. The options at 13 stay optional.
        if (!CheckNumArguments(13))
            return;

        var shock = NewShock<Shock2>(10, Shock2Option);
        shock.spring_in = GetArgFloat(2);
        shock.damp_in = GetArgFloat(3);
        shock.progress_factor_spring_in = GetArgFloat(4);
        shock.progress_factor_damp_in = GetArgFloat(5);
        shock.spring_out = GetArgFloat(6);
        shock.damp_out = GetArgFloat(7);
        shock.progress_factor_spring_out = GetArgFloat(8);
        shock.progress_factor_damp_out = GetArgFloat(9);
        m_current_module.shocks2.Add(shock);
    }

    private void ParseShock3()
    {
        // Ten values stand between the nodes and the bounds, hence 12 as the first bound, 15
        // required arguments and optional options at 15.
        if (!CheckNumArguments(15))
            return;

        var shock = NewShock<Shock3>(12, Shock3Option);
        shock.spring_in = GetArgFloat(2);
        shock.damp_in = GetArgFloat(3);
        shock.damp_in_slow = GetArgFloat(4);
        shock.split_vel_in = GetArgFloat(5);
        shock.damp_in_fast = GetArgFloat(6);
        shock.spring_out = GetArgFloat(7);
        shock.damp_out = GetArgFloat(8);
        shock.damp_out_slow = GetArgFloat(9);
        shock.split_vel_out = GetArgFloat(10);
        shock.damp_out_fast = GetArgFloat(11);
        m_current_module.shocks3.Add(shock);
    }

    private void ParseHydros()
    {
        if (!CheckNumArguments(3))
            return;

        var hydro = NewActiveBeam<Hydro>();
        hydro.lenghtening_factor = GetArgFloat(2);
        hydro.options = GetArgOptions(3, HydroOption);

        // A leading 'i' only hides the hydro, so it steers as one without options does.
        char firstLetter = GetArgStr(3, "").FirstOrDefault(letter => HydroOption(letter) is not null, 'i');
        // With no known letter the default is 'i', so an absent argument, "i" and "ir" all gain
        // the normal input, "ir" beside its rudder option. A leading 'j' or 's' does not: "j" sets
        // the invisible option and nothing else.
        if (firstLetter == 'i')
            hydro.options |= Hydro.OPTION_n_INPUT_NORMAL;

        hydro.inertia_defaults = m_user_default_inertia;
        ParseOptionalInertia(hydro.inertia, 4);
        m_current_module.hydros.Add(hydro);
    }

    /// <summary>
    /// Overwrites only what the line supplies; an absent argument leaves the value already in the
    /// object, so what a caller puts there first is the fallback. The arguments are positional, so
    /// a function name can be given only after both delays.
    /// </summary>
    private void ParseOptionalInertia(Inertia inertia, int first)
    {
        inertia.start_delay_factor = GetArgFloat(first, inertia.start_delay_factor);
        inertia.stop_delay_factor = GetArgFloat(first + 1, inertia.stop_delay_factor);
        inertia.start_function = GetArgStr(first + 2, inertia.start_function);
        inertia.stop_function = GetArgStr(first + 3, inertia.stop_function);
    }

    private void ParseCommandsUnified()
    {
        // One method serves both kinds of command: commands2 has separate shorten and lengthen
        // rates, otherwise a single rate is used for both and the line needs one argument fewer.
        bool twoRates = m_current_block == Keyword.COMMANDS2;
        if (!CheckNumArguments(twoRates ? 8 : 7))
            return;

        var command = NewActiveBeam<Command2>();
        command.inertia_defaults = m_user_default_inertia;

        // A running index is needed because the extra rate shifts what follows by one: the options
        // are argument 7 with one rate and 8 with two. The order of these statements is therefore
        // the order of the arguments.
        int next = 2;
        command.shorten_rate = GetArgFloat(next++);
        command.lengthen_rate = twoRates ? GetArgFloat(next++) : command.shorten_rate;
        command.max_contraction = GetArgFloat(next++);
        command.max_extension = GetArgFloat(next++);
        command.contract_key = GetArgInt(next++);
        command.extend_key = GetArgInt(next++);
        ParseCommandOptions(command, GetArgStr(next++, ""));
        command.description = GetArgStr(next++, "");
        ParseOptionalInertia(command.inertia, next);
        next += InertiaArgs;
        command.affect_engine = GetArgFloat(next++, command.affect_engine);
        command.needs_engine = GetArgBool(next++, command.needs_engine);
        command.plays_sound = GetArgBool(next, command.plays_sound);
        m_current_module.commands2.Add(command);
    }

    private void ParseCommandOptions(Command2 command, string letters)
    {
        const string CentringModes = "cop";

        foreach (char unknown in letters.Where(letter => !"nirfcop".Contains(letter)))
            LogWarning($"ignoring unknown flag '{unknown}'");

        // The first of 'c', 'o' and 'p' on the line wins, and the others are dropped with a
        // warning. For "pco" the mode is 'p', 'c' gets the self centering message and 'o' the
        // one-pressed one. With none of them the mode is the null character and the loop below
        // finds nothing to drop.
        char mode = letters.FirstOrDefault(CentringModes.Contains);
        foreach (char dropped in CentringModes.Where(letter => letter != mode && letters.Contains(letter)))
        {
            LogWarning(
                mode == 'c' || dropped == 'c'
                    ? $"Command cannot be one-pressed and self centering at the same time, ignoring flag '{dropped}'"
                    : $"Command already has a one-pressed c.mode, ignoring flag '{dropped}'"
            );
        }

        command.option_i_invisible = letters.Contains('i');
        command.option_r_rope = letters.Contains('r');
        command.option_f_not_faster = letters.Contains('f');
        command.option_c_auto_center = mode == 'c';
        command.option_p_1press = mode == 'p';
        command.option_o_1press_center = mode == 'o';
    }

    private void ParseTriggers()
    {
        if (!CheckNumArguments(6))
            return;

        var trigger = NewActiveBeam<Trigger>();
        trigger.contraction_trigger_limit = GetArgFloat(2);
        trigger.expansion_trigger_limit = GetArgFloat(3);
        trigger.shortbound_trigger_action = GetArgInt(4);
        trigger.longbound_trigger_action = GetArgInt(5);
        trigger.options = GetArgOptions(6, TriggerOption);
        // Being argument 7, a timer can be given only after an option argument; without one the
        // trigger keeps its initial value.
        trigger.boundary_timer = GetArgFloat(7, trigger.boundary_timer);
        m_current_module.triggers.Add(trigger);
    }
}
