/*
 * Turns command key input into changes of beam length, once per simulation step. CalcCommands
 * reads the keys first, then moves the rams key by key, and last passes the pump totals to the
 * engine and, for the player's actor, to the sound. Reading must finish first because it sets the
 * locks that RamInput consults. Latch and centring progress is kept between steps in each ram's
 * cmb_state, signed by direction, while Pump lives for a single pass and is shared by reference.
 */
using Varnok.Game.Audio;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Sim.Records.SimConstants;

namespace Varnok.Game.Sim.Actors;

// Command beams: rams that lengthen or shorten while their key is held, by the player or by a trigger.
public sealed partial class Actor
{
    private const float KeyDownValue = 0.01f;
    private const float KeyFirmValue = 0.5f;
    private const float CentredRatio = 0.0001f;
    private const float MachinePumpFactor = 2f;

    /// <summary>
    /// Numbers start at 1, so entry 0 of ar_command_key is left out.
    /// </summary>
    private static readonly int[] AllCommandKeys = [.. Enumerable.Range(1, MAX_COMMANDS)];
    private int[]? m_cmd_keys_with_beams;

    /// <summary>The stages of a one-press command. The beam state stores them times the direction of travel.</summary>
    private enum Latch
    {
        /// <summary>
        /// Must stay zero and the others positive: the sign of the stored product tells the
        /// direction of travel, and zero means no travel.
        /// </summary>
        Stopped,
        Pressed,
        Running,
        StopPressed,
    }

    public void CalcCommands(bool doUpdate)
    {
        if (!m_has_command_beams)
            return;

        // The compact list is built on first use and then kept, so keys must have their beams by
        // then.
        int[] keys = EngineFixes.commands_compact ? m_cmd_keys_with_beams ??= FindKeysWithBeams() : AllCommandKeys;
        // Without an engine the hydraulics count as ready. With an idle speed of 800 the engine
        // must turn faster than 760.
        ar_engine_hydraulics_ready = ar_engine is null || ar_engine.getRPM() > 0.95f * ar_engine.getIdleRPM();
        ReadCommandKeys(keys);

        Pump pump = new()
        {
            Speed = ar_driveable == ActorType.MACHINE ? MachinePumpFactor : ar_engine?.getCrankFactor() ?? 1f,
        };
        foreach (int key in keys)
            MoveCommandBeams(key, ref pump);

        ar_engine?.setPrime(pump.Requested);
        ar_engine?.setHydroPump(pump.Work);
        if (doUpdate && IsPlayersActor)
            SoundPump(pump);
    }

    /// <summary>
    /// Clearing commandValue as well keeps the next read from seeing a release. The move locks need
    /// no reset, since each read lifts them first.
    /// </summary>
    public void ResetCommandKeys()
    {
        foreach (int number in AllCommandKeys)
        {
            command_t key = ar_command_key[number];
            key.triggerInputValue = 0f;
            key.playerInputValue = 0f;
            key.commandValue = 0f;
            foreach (commandbeam_t beam in key.beams)
            {
                beam.cmb_state.auto_moving_mode = 0;
                beam.cmb_state.pressed_center_mode = false;
            }
        }
    }

    private bool IsPlayersActor => App.g_game_context?.GetPlayerActor() == this;

    private int[] FindKeysWithBeams() => [.. AllCommandKeys.Where(key => ar_command_key[key].beams.Count > 0)];

    private void ReadCommandKeys(int[] keysWithBeams)
    {
        // The two keys of a ram share its state, so every lock is lifted before any is set.
        foreach (int number in keysWithBeams)
        {
            foreach (commandbeam_t beam in ar_command_key[number].beams)
                beam.cmb_state.auto_move_lock = false;
        }

        // Keys without beams are read too, so that their trigger input is used up and their value
        // stays current.
        foreach (int number in AllCommandKeys)
            ReadCommandKey(ar_command_key[number]);
    }

    private static void ReadCommandKey(command_t key)
    {
        float before = key.commandValue;
        // The stronger source wins. Trigger input is then cleared, so a trigger must write it
        // again for each step, while player input stays until it is changed.
        key.commandValue = MathF.Max(key.playerInputValue, key.triggerInputValue);
        key.triggerInputValue = 0f;
        if (key.commandValue > KeyDownValue && before < KeyDownValue)
            key.commandValueState = 1;
        else if (key.commandValue < KeyDownValue && before > KeyDownValue)
            key.commandValueState = -1;

        // Only a firm press takes a ram away from its self-centring; a lighter one leaves the lock
        // off.
        if (key.commandValue < KeyFirmValue)
            return;

        foreach (commandbeam_t beam in key.beams)
        {
            beam.cmb_state.auto_move_lock = true;
            if (beam.cmb_is_autocentering)
                beam.cmb_state.auto_moving_mode = 0;
        }
    }

    private void MoveCommandBeams(int number, ref Pump pump)
    {
        command_t key = ar_command_key[number];
        bool pumping = false;
        foreach (commandbeam_t ram in key.beams)
        {
            if (ram.cmb_beam_index >= ar_num_beams)
                continue;
            // The cap stays in the shared pump, so it also slows coupled rams that come later in
            // the pass.
            if (ram.cmb_is_force_restricted)
                pump.Speed = MathF.Min(pump.Speed, 1f);

            ref beam_t beam = ref ar_beams[ram.cmb_beam_index];
            if (RamInput(key, ram, ref beam) is not { } input)
                continue;

            pumping |= input > 0f && ram.cmb_engine_coupling > 0f;
            if (ram.cmb_plays_sound)
                SoundCommand(number, key, input);

            float stroke = (ram.cmb_engine_coupling > 0f ? pump.Speed : 1f) * input * ram.cmb_speed * PHYSICS_DT;
            beam.L += RamDirection(ram) * stroke;
            if (pumping)
            {
                pump.ActiveRams++;
                pump.Work += MathF.Abs(stroke * beam.stress) * ram.cmb_engine_coupling;
            }
        }
        pump.Requested |= pumping;
    }

    private static int RamDirection(commandbeam_t ram) => ram.cmb_is_contraction ? -1 : 1;

    /// <summary>How fast a ram is to move in this step, from 0 to 1, or null when it cannot move.</summary>
    private float? RamInput(command_t key, commandbeam_t ram, ref beam_t beam)
    {
        if (beam.refL == 0f || beam.L == 0f)
            return null;

        commandbeam_state_t state = ram.cmb_state;
        if (ram.cmb_is_autocentering && !state.auto_move_lock)
            SeekCentre(ram, ref beam);

        int direction = RamDirection(ram);
        float ratio = beam.L / beam.refL;
        bool latching = ram.cmb_is_1press || ram.cmb_is_1press_center;
        // Multiplying by the direction lets one comparison serve both ways. A contracting ram with
        // boundary 0.6 stops at ratio 0.5, as -0.5 >= -0.6.
        if (direction * ratio >= direction * ram.cmb_boundary_length)
        {
            // Only travel towards this limit is ended; a latch running the other way must survive
            // to bring the ram back.
            if (latching && direction * state.auto_moving_mode > 0)
                state.auto_moving_mode = 0;
            return null;
        }

        if (ram.cmb_is_1press_center && direction * ratio > direction * ram.cmb_center_length)
            PauseAtCentre(state, direction);
        // Travel the other way reads as negative here, so a press takes it over. If extension
        // stored 2, contraction reads -2, moves to Pressed and stores -1; without a press the 2 is
        // written back unchanged.
        if (latching)
            state.auto_moving_mode =
                direction
                * (int)NextLatch((Latch)(direction * state.auto_moving_mode), key.commandValue > KeyFirmValue);

        float input = key.command_inertia.CalcCmdKeyDelay(key.commandValue, PHYSICS_DT);
        if (ram.cmb_needs_engine && (ar_engine is { m_engine_is_running: false } || !ar_engine_hydraulics_ready))
            return null;

        // Latched or self-centring travel runs at full input, past the key's inertia.
        return direction * state.auto_moving_mode > 0 ? 1f : input;
    }

    /// <summary>
    /// Steers by the sign of the offset and snaps once that sign flips, or the ram would swing
    /// about its centre. With refL 2 and centre 1, a length of 2.1 sets mode -1; if the next step
    /// reaches 1.99, the length becomes 2 and the mode 0.
    /// </summary>
    private static void SeekCentre(commandbeam_t ram, ref beam_t beam)
    {
        ref int mode = ref ram.cmb_state.auto_moving_mode;
        float offset = beam.L / beam.refL - ram.cmb_center_length;
        int wanted = offset > 0f ? -1 : 1;
        if (MathF.Abs(offset) < CentredRatio)
        {
            mode = 0;
        }
        else if (mode != 0 && mode != wanted)
        {
            // The last step carried it across the centre.
            beam.L = ram.cmb_center_length * beam.refL;
            mode = 0;
        }
        else
        {
            mode = wanted;
        }
    }

    /// <summary>Stops a ram once as it passes its centre, and arms that stop again when it travels back.</summary>
    private static void PauseAtCentre(commandbeam_state_t state, int direction)
    {
        int travel = direction * state.auto_moving_mode;
        if (travel > 0 && !state.pressed_center_mode)
        {
            // Stays set after the stop, so that the next press can carry the ram on beyond the
            // centre.
            state.pressed_center_mode = true;
            state.auto_moving_mode = 0;
        }
        else if (travel < 0)
        {
            state.pressed_center_mode = false;
        }
    }

    /// <summary>
    /// Press and release start the travel, a second press and release end it. The ram keeps moving
    /// through StopPressed until the key is let go, and a held key changes nothing further.
    /// </summary>
    private static Latch NextLatch(Latch stage, bool pressed) =>
        (stage, pressed) switch
        {
            (<= Latch.Stopped, true) => Latch.Pressed,
            (Latch.Pressed, false) => Latch.Running,
            (Latch.Running, true) => Latch.StopPressed,
            (Latch.StopPressed, false) => Latch.Stopped,
            _ => stage,
        };

    private void SoundCommand(int number, command_t key, float input)
    {
        if (key.commandValueState == 0)
        {
            ModulateCommandSound(number, input);
            return;
        }

        bool pressed = key.commandValueState > 0;
        if (pressed)
            SwitchCommandSound(-number, false);
        SwitchCommandSound(number, pressed);
        // The first sounding ram uses up the key's change, so its other rams only modulate the
        // sound.
        key.commandValueState = 0;
    }

    private void SoundPump(in Pump pump)
    {
        SwitchSound(SoundTrigger.SS_TRIG_PUMP, pump.ActiveRams > 0);
        // The mean work per ram lowers the value: two rams with 100 in all average 50, which gives
        // 330, against 660 at no load.
        if (pump.ActiveRams > 0)
            ModulateSound(SoundModulation.SS_MOD_PUMP, (pump.Work / pump.ActiveRams / -100f + 1f) * 660f);
    }

    /// <summary>The engine-driven hydraulic pump during one pass over the commands.</summary>
    private struct Pump
    {
        public float Speed;
        public int ActiveRams;
        public float Work;
        public bool Requested;
    }
}
