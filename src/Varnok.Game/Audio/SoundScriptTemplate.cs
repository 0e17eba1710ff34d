/*
 * Turns the attribute lines of one sound script into the settings that its instances share.
 * setParameter picks a setter by the first word of the line, and the setters look keywords up in
 * the two name tables. A keyword's position there is its number, so the tables must keep the order
 * of SoundTrigger and SoundModulation. A refused line returns false and leaves the earlier values
 * in place. Sounds go one by one into two parallel arrays, of which the first free_sound entries
 * are valid.
 */
using Varnok.Game.Shell;
using Varnok.Host.Platform;
using Console = Varnok.Game.Shell.Variables.Console;

namespace Varnok.Game.Audio;

/// <summary>
/// One named sound of a sound-script file: its trigger, what bends its pitch and gain, and up to 16 clips recorded at
/// ascending reference pitches. Read once, shared by every instance. Main thread.
/// </summary>
public sealed class SoundScriptTemplate
{
    /// <summary>The script keyword of each trigger, by number.</summary>
    public static readonly string[] TriggerNames =
    [
        "engine",
        "aeroengine1",
        "aeroengine2",
        "aeroengine3",
        "aeroengine4",
        "horn",
        "brake",
        "pump",
        "starter",
        "turbo_BOV",
        "turbo_waste_gate",
        "turbo_back_fire",
        "always_on",
        "repair",
        "air",
        "gpws_ap_disconnect",
        "gpws_10",
        "gpws_20",
        "gpws_30",
        "gpws_40",
        "gpws_50",
        "gpws_100",
        "gpws_pull_up",
        "gpws_minimums",
        "air_purge",
        "shift",
        "gear_slide",
        "creak",
        "break",
        "screetch",
        "parking_brake",
        .. Numbered("afterburner", 1, 8),
        .. Numbered("aeroengine", 5, 8),
        "aoa_horn",
        "ignition",
        "reverse_gear",
        "turn_signal",
        "turn_signal_tick",
        "turn_signal_warn_tick",
        "antilock",
        "tractioncontrol",
        .. Enumerable.Range(1, 13).Select(number => $"avionic_chat_{number:00}"),
        "linked_command",
        "main_menu",
    ];

    /// <summary>The script keyword of each modulation source, by number.</summary>
    public static readonly string[] ModulationNames =
    [
        "none",
        "engine_rpm",
        "turbo_rpm",
        .. Numbered("aeroengine", 1, 4, "_rpm"),
        "wheel_speed_kmph",
        "injector_ratio",
        "torque_nm",
        "gearbox_rpm",
        "creak",
        "break",
        "screetch",
        "pump_rpm",
        .. Numbered("aeroengine", 1, 8, "_throttle"),
        .. Numbered("aeroengine", 5, 8, "_rpm"),
        "air_speed_knots",
        "angle_of_attack_degree",
        "linked_command_rate",
        "music_volume",
    ];

    public readonly string name;
    public readonly string file_name;
    public readonly string group_name;
    /// <summary>
    /// Copied from the manager's loading flag when the template is made, and fixed from then on.
    /// </summary>
    public readonly bool base_template;
    public bool has_start_sound;
    public bool has_stop_sound;
    /// <summary>
    /// Set by the first sound of pitch 0 and not cleared by later ones; from then on AddSound takes
    /// pitches in any order.
    /// </summary>
    public bool unpitchable;
    public float gain_multiplier = 1;
    public float gain_offset;
    public float gain_square;
    /// <summary>
    /// 0 is "none", the first of ModulationNames; the manager then keeps the instance out of its
    /// gain table. pitch_source works the same way.
    /// </summary>
    public int gain_source;
    public float pitch_multiplier = 1;
    public float pitch_offset;
    public float pitch_square;
    public int pitch_source;
    /// <summary>
    /// Entries from free_sound up are still null, which is why getSoundName checks the index
    /// against free_sound and not against the array's length.
    /// </summary>
    public readonly string[] sound_names = new string[SoundScriptManager.MAX_SOUNDS_PER_SCRIPT];
    public readonly float[] sound_pitches = new float[SoundScriptManager.MAX_SOUNDS_PER_SCRIPT];
    public string start_sound_name = "";
    public float start_sound_pitch;
    public string stop_sound_name = "";
    public float stop_sound_pitch;
    /// <summary>
    /// Until a trigger_source line is accepted the template has no trigger, and the manager makes
    /// no instance of it.
    /// </summary>
    public int trigger_source = (int)SoundTrigger.SS_TRIG_NONE;
    /// <summary>
    /// The number of sounds added, and so also the slot that the next one takes.
    /// </summary>
    public int free_sound;

    public SoundScriptTemplate(string name, string groupname, string filename, bool baseTemplate)
    {
        this.name = name;
        file_name = filename;
        group_name = groupname;
        base_template = baseTemplate;
    }

    /// <summary>Applies one attribute line, split into words; false when the line is refused.</summary>
    public bool setParameter(IReadOnlyList<string> tokens)
    {
        // Must come first, since the switch reads tokens[0].
        if (tokens.Count == 0)
            return false;

        // The word counts are tested before any word is read, so a known keyword with too few
        // words falls through to the last arm and is refused like an unknown one. Surplus words
        // are ignored, except that they decide whether a factors line sets its square.
        return tokens[0] switch
        {
            "trigger_source" when tokens.Count >= 2 => SetTrigger(tokens[1]),
            "pitch_source" when tokens.Count >= 2 => SetModulation(tokens[1], ref pitch_source),
            "gain_source" when tokens.Count >= 2 => SetModulation(tokens[1], ref gain_source),
            "pitch_factors" when tokens.Count >= 3 => SetFactors(
                tokens,
                ref pitch_offset,
                ref pitch_multiplier,
                ref pitch_square
            ),
            "gain_factors" when tokens.Count >= 3 => SetFactors(
                tokens,
                ref gain_offset,
                ref gain_multiplier,
                ref gain_square
            ),
            "start_sound" when tokens.Count >= 3 => SetEndSound(
                tokens,
                ref start_sound_pitch,
                ref start_sound_name,
                ref has_start_sound
            ),
            "stop_sound" when tokens.Count >= 3 => SetEndSound(
                tokens,
                ref stop_sound_pitch,
                ref stop_sound_name,
                ref has_stop_sound
            ),
            "sound" when tokens.Count >= 3 => AddSound(Console.ParseReal(tokens[1]), tokens[2]),
            _ => false,
        };
    }

    /// <summary>The modulation source of a keyword, or -1.</summary>
    public static int parseModulation(string keyword) => Array.IndexOf(ModulationNames, keyword);

    public string getName() => name;

    public string getFileName() => file_name;

    public string getGroupName() => group_name;

    public bool isBaseTemplate() => base_template;

    public int getNumSounds() => free_sound;

    public string getSoundName(int index) => index >= 0 && index < free_sound ? sound_names[index] : "";

    /// <summary>
    /// An index out of range gives 0, which is also the pitch of an unpitched sound, so the result
    /// alone does not tell the two apart.
    /// </summary>
    public float getSoundPitch(int index) => index >= 0 && index < free_sound ? sound_pitches[index] : 0;

    public string getStartSoundName() => start_sound_name;

    public float getStartSoundPitch() => start_sound_pitch;

    public string getStopSoundName() => stop_sound_name;

    public float getStopSoundPitch() => stop_sound_pitch;

    /// <summary>
    /// Both ends are included: ("aeroengine", 5, 8, "_rpm") gives the four words aeroengine5_rpm to
    /// aeroengine8_rpm.
    /// </summary>
    private static IEnumerable<string> Numbered(string stem, int first, int last, string suffix = "") =>
        Enumerable.Range(first, last - first + 1).Select(number => stem + number + suffix);

    private bool SetTrigger(string keyword)
    {
        // The position is the trigger's number: "horn" follows "engine" and four aeroengines, so
        // it is 5. The match is exact, including case.
        int trigger = Array.IndexOf(TriggerNames, keyword);
        if (trigger < 0)
            return false;
        // With creaking switched off the line is refused and trigger_source keeps its value, so a
        // template with no other trigger line stays without one and gets no instances.
        if (trigger == (int)SoundTrigger.SS_TRIG_CREAK && !App.audio_enable_creak.getBool())
            return false;
        trigger_source = trigger;
        return true;
    }

    private static bool SetModulation(string keyword, ref int source)
    {
        // Only -1 is a refusal. "none" is a keyword of its own with number 0, so a line can also
        // take a source away again.
        int modulation = parseModulation(keyword);
        if (modulation < 0)
            return false;
        source = modulation;
        return true;
    }

    /// <summary>The square is taken only from a line of exactly four words.</summary>
    private static bool SetFactors(
        IReadOnlyList<string> tokens,
        ref float offset,
        ref float multiplier,
        ref float square
    )
    {
        offset = Console.ParseReal(tokens[1]);
        multiplier = Console.ParseReal(tokens[2]);
        // After a line of three words, or of more than four, the square keeps the value it had: 0,
        // or that of an earlier line.
        if (tokens.Count == 4)
            square = Console.ParseReal(tokens[3]);
        return true;
    }

    /// <summary>
    /// A repeated line overwrites the earlier sound, so the last one counts.
    /// </summary>
    private static bool SetEndSound(IReadOnlyList<string> tokens, ref float pitch, ref string file, ref bool present)
    {
        pitch = Console.ParseReal(tokens[1]);
        file = tokens[2];
        present = true;
        return true;
    }

    /// <summary>Pitches must rise from sound to sound, unless one of them is 0, which makes none of them pitched.</summary>
    private bool AddSound(float pitch, string file)
    {
        // Tested before anything is changed, so a seventeenth sound leaves the template as it was.
        if (free_sound == SoundScriptManager.MAX_SOUNDS_PER_SCRIPT)
        {
            Log.Info(
                $"SoundScriptManager: Reached MAX_SOUNDS_PER_SCRIPT limit ({SoundScriptManager.MAX_SOUNDS_PER_SCRIPT})"
            );
            return false;
        }

        // Has to precede the order test, so that a 0 after a higher pitch is accepted: 100, 0, 50
        // are all taken.
        if (pitch == 0)
            unpitchable = true;
        // Equal pitches are refused too: after 100 and 200, neither 150 nor 200 is added, while
        // 250 is. The first sound has no predecessor to compare with.
        if (free_sound > 0 && !unpitchable && pitch <= sound_pitches[free_sound - 1])
            return false;

        sound_names[free_sound] = file;
        sound_pitches[free_sound] = pitch;
        free_sound++;
        return true;
    }
}
