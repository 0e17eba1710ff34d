/*
 * Gathers sound makers by file name, with the script templates that refer to those files, then
 * renders and packs them. Build works in two phases: AddEngines, AddMachinery (which calls
 * AddTurbos) and AddTrafficEngines only fill a shared dictionary of deferred makers and a list of
 * templates, and the makers then run in parallel. ScriptText turns the templates into one script
 * in the same pack. Clips and script meet only through file names, which must match exactly.
 * WriteCrashFolders stands apart: it renders numbered takes straight to the output, with no
 * template and outside the pack.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Varnok.Forge.Frame;
using Varnok.Host.Audio;

namespace Varnok.Forge.Sounds;

/// <summary>
/// The base sounds pack: the clips of every built-in sound script and the scripts themselves, and the folders of
/// crash sounds. Every clip is synthesised here.
/// </summary>
internal sealed class SoundPack : IRecipe
{
    private const string ScriptFile = "default.soundscript";
    /// <summary>
    /// Takes are numbered from 1, so raising a count adds files after the present ones and keeps
    /// their names. Nine folders with 4 takes and two with 3 make 42 clips.
    /// </summary>
    private const int CrashTakes = 4;
    private const int LoopTakes = 3;

    /// <summary>A template of the script file: its name and its attribute lines.</summary>
    private sealed record Template(string Name, params string[] Lines);

    /// <summary>
    /// Every maker has to be registered before the parallel step goes through the dictionary. If a
    /// maker throws, Parallel.ForEach throws an AggregateException here, and neither the script nor
    /// the crash folders are written.
    /// </summary>
    public void Build(ForgeOutput output)
    {
        var clips = new ConcurrentDictionary<string, Func<float[]>>();
        var templates = new List<Template>();
        AddEngines(clips, templates);
        AddMachinery(clips, templates);
        AddTrafficEngines(clips);

        var pack = output.ResourcePack("sounds");
        // Calling clip.Value() is what synthesises the samples, on whichever worker takes the
        // entry. Makers therefore must not share changing state, AddClip has to bear concurrent
        // calls, and clips arrive in no fixed order.
        Parallel.ForEach(clips, clip => pack.AddClip(clip.Key, new SoundClip(clip.Key, clip.Value(), Signal.Rate)));
        // The list keeps the order of registration, so the script's text does not depend on how
        // the clips were scheduled.
        pack.AddText(ScriptFile, ScriptText(templates));
        WriteCrashFolders(output);
    }

    private static void AddEngines(ConcurrentDictionary<string, Func<float[]>> clips, List<Template> templates)
    {
        const string Revs = "pitch_source engine_rpm";
        const string Load = "gain_source injector_ratio";
        templates.Add(
            Engine("tracks/default_car", Engines.Coupe, Engines.CarRpm, 1, clips, Revs, Load, "gain_factors 0.45 0.55")
        );
        templates.Add(
            Engine(
                "tracks/compact_car",
                Engines.Compact,
                Engines.CarRpm,
                1,
                clips,
                Revs,
                Load,
                "gain_factors 0.45 0.55"
            )
        );
        templates.Add(
            Engine(
                "tracks/default_diesel",
                Engines.Diesel,
                Engines.DieselRpm,
                1,
                clips,
                Revs,
                Load,
                "gain_factors 0.55 0.45"
            )
        );
        // This load layer uses the same references as the diesel above, but other gain factors.
        // Read as offset and slope, -0.1 and 0.8 reach zero at an injector ratio of 0.125 and 0.7
        // at full load.
        templates.Add(
            Engine(
                "tracks/default_force",
                Engines.DieselLoad,
                Engines.DieselRpm,
                1,
                clips,
                Revs,
                Load,
                "gain_factors -0.1 0.8"
            )
        );

        // A boat's engine is driven by its propeller's throttle, which reads 50 to 100.
        const string Throttle = "pitch_source engine_rpm";
        // The references here are throttle readings, not revs. A reference of 50 would be rendered
        // at 50 times OutboardRpmPerThrottle, yet stand in the script as 50, because that is the
        // unit the pitch source reports for a boat.
        templates.Add(
            Engine(
                "tracks/default_marine_small",
                Engines.Outboard,
                Engines.MarineThrottle,
                Engines.OutboardRpmPerThrottle,
                clips,
                Throttle
            )
        );
        templates.Add(
            Engine(
                "tracks/default_marine_large",
                Engines.Inboard,
                Engines.MarineThrottle,
                Engines.InboardRpmPerThrottle,
                clips,
                Throttle
            )
        );
    }

    /// <summary>A loop at each reference speed, cross-faded by the template as the revs move.</summary>
    private static Template Engine(
        string name,
        EngineVoice voice,
        float[] references,
        float rpmPerReference,
        ConcurrentDictionary<string, Func<float[]>> clips,
        params string[] modulation
    )
    {
        // The caller's lines go in between as they are, so a caller that passes only a pitch
        // source, as the boats do, gets a template without gain lines.
        List<string> lines = ["trigger_source engine", .. modulation, "pitch_factors 0 1"];
        foreach (float reference in references)
        {
            // Speeds are padded to four digits, so 50 becomes 0050. Diesel and DieselLoad share
            // their references, so only the voice's name keeps their files apart. Two references
            // that round to the same whole number would share one file, and the later maker would
            // win.
            string file = $"engine_{voice.Name}_{reference:0000}.wav";
            // Each pass of foreach has its own reference variable, so the deferred maker still
            // renders its own speed when Build runs it later.
            clips[file] = () => voice.Render(reference * rpmPerReference);
            // The script gets the unscaled reference, in the invariant culture so that a fraction
            // is written with a point on every machine.
            lines.Add($"sound {reference.ToString(CultureInfo.InvariantCulture)} {file}");
        }
        return new Template(name, [.. lines]);
    }

    /// <summary>The loops that road traffic's cars and trucks play, each at a steady cruise.</summary>
    private static void AddTrafficEngines(ConcurrentDictionary<string, Func<float[]>> clips)
    {
        // No template mentions these two clips, so they are reached by file name alone and a
        // rename here must be matched by whatever plays them.
        clips["traffic_car_engine.wav"] = () => Engines.Compact.Render(TrafficCarRpm);
        clips["traffic_truck_engine.wav"] = () => Engines.Diesel.Render(TrafficTruckRpm);
    }

    /// <summary>
    /// These speeds appear in neither the file names nor the script, so a change alters the loop
    /// under an unchanged name.
    /// </summary>
    private const float TrafficCarRpm = 1800;
    private const float TrafficTruckRpm = 1000;

    private static void AddMachinery(ConcurrentDictionary<string, Func<float[]>> clips, List<Template> templates)
    {
        // Stores the maker without running it. The indexer replaces an existing entry silently, so
        // a file name used twice would leave both templates playing the later sound.
        void Clip(string file, Func<float[]> make) => clips[file] = make;

        Clip("starter_c090.wav", Machinery.StarterEngage);
        Clip("starter_crank.wav", Machinery.StarterCrank);
        // Sound lines carry 0 in templates without a pitch source; engine and turbo lines carry
        // the reference value their loop belongs to.
        templates.Add(
            new(
                "tracks/default_starter",
                "trigger_source starter",
                "start_sound 0 starter_c090.wav",
                "sound 0 starter_crank.wav"
            )
        );

        Clip("shift.wav", Machinery.ShiftClunk);
        templates.Add(new("tracks/default_shift", "trigger_source shift", "start_sound 0 shift.wav"));

        Clip("turn_signal.wav", Machinery.TurnSignal);
        templates.Add(new("tracks/default_turn_signal", "trigger_source turn_signal", "sound 0 turn_signal.wav"));

        Clip("horn.wav", Machinery.Horn);
        templates.Add(new("tracks/default_horn", "trigger_source horn", "sound 0 horn.wav"));
        Clip("siren.wav", Machinery.Siren);
        templates.Add(new("tracks/default_police", "trigger_source horn", "sound 0 siren.wav"));

        // A tyre's slip reads 0 where it starts to screech and 1 at twice that.
        Clip("screech.wav", Machinery.Screech);
        // Read as offset and slope, the gain factors give 0.3 where the slip reads 0 and 1.0 where
        // it reads 1.
        templates.Add(
            new(
                "tracks/default_screetch",
                "trigger_source screetch",
                "gain_source screetch",
                "gain_factors 0.3 0.7",
                "sound 0 screech.wav"
            )
        );

        Clip("brake_squeal.wav", Machinery.BrakeSqueal);
        Clip("air_brake_release.wav", () => Machinery.Air(0.9f, 700, 9000, 1900, 81));
        // There is no sustained sound line here: one clip belongs to the start of braking and
        // another to its end, as with the parking brake below.
        templates.Add(
            new(
                "tracks/default_brakes",
                "trigger_source brake",
                "start_sound 0 brake_squeal.wav",
                "stop_sound 0 air_brake_release.wav"
            )
        );
        Clip("park_brake_on.wav", () => Machinery.Air(0.5f, 600, 7000, 1400, 91, attack: 0.004f));
        Clip("park_brake_off.wav", () => Machinery.Air(0.7f, 900, 9000, 2300, 95));
        templates.Add(
            new(
                "tracks/default_parkbrakes",
                "trigger_source parking_brake",
                "start_sound 0 park_brake_on.wav",
                "stop_sound 0 park_brake_off.wav"
            )
        );
        Clip("reverse_beep.wav", Machinery.ReverseBeep);
        templates.Add(new("tracks/default_reverse_beep", "trigger_source reverse_gear", "sound 0 reverse_beep.wav"));

        AddTurbos(clips, templates);

        Clip("air_purge.wav", () => Machinery.Air(0.8f, 500, 8000, 1300, 111, attack: 0.003f));
        templates.Add(new("tracks/default_air_purge", "trigger_source air_purge", "start_sound 0 air_purge.wav"));

        Clip("pump.wav", () => Machinery.Pump(360, 121));
        templates.Add(new("tracks/default_pump", "trigger_source pump", "sound 0 pump.wav"));
        Clip("hydraulic_extend.wav", () => Machinery.Pump(520, 131));
        Clip("hydraulic_retract.wav", () => Machinery.Pump(440, 141));
        templates.Add(
            new("tracks/linked/default_command/extend", "trigger_source linked_command", "sound 0 hydraulic_extend.wav")
        );
        templates.Add(
            new(
                "tracks/linked/default_command/retract",
                "trigger_source linked_command",
                "sound 0 hydraulic_retract.wav"
            )
        );

        Clip("antilock.wav", () => Machinery.Pulsing(14, 151));
        templates.Add(new("tracks/default_antilock", "trigger_source antilock", "sound 0 antilock.wav"));
        Clip("tractioncontrol.wav", () => Machinery.Pulsing(9, 161));
        templates.Add(
            new("tracks/default_tractioncontrol", "trigger_source tractioncontrol", "sound 0 tractioncontrol.wav")
        );

        // Take 9 lies outside the 1 to 4 that the PartBreak crash folder asks of the same maker.
        // Keep it above CrashTakes so that the two do not coincide.
        Clip("break.wav", () => CrashClips.PartBreak(9));
        templates.Add(
            new(
                "tracks/default_break",
                "trigger_source break",
                "gain_source break",
                "gain_factors 0.4 0.0001",
                "sound 0 break.wav"
            )
        );
        Clip("creak.wav", () => Machinery.Creak(171));
        templates.Add(new("tracks/default_creak", "trigger_source creak", "sound 0 creak.wav"));
    }

    /// <summary>The turbo's whine follows its own speed, which runs up to 200000 a minute.</summary>
    private static void AddTurbos(ConcurrentDictionary<string, Func<float[]>> clips, List<Template> templates)
    {
        // The size is more than a label: its length is passed to TurboWhine, 5 for small and 3 for
        // mid and big, so renaming a size can change its sound as well as its file and template.
        foreach (var (size, hertz) in (ReadOnlySpan<(string, float)>)[("small", 3400), ("mid", 2600), ("big", 1900)])
        {
            string file = $"turbo_{size}.wav";
            clips[file] = () => Machinery.TurboWhine(hertz, size.Length);
            // The loop is tied to a turbo speed of 150000. Read as offset and slope, the gain
            // crosses zero near 14286, is 0.475 at 150000 and reaches 0.65 at 200000.
            templates.Add(
                new(
                    "tracks/default_turbo_" + size,
                    "trigger_source engine",
                    "pitch_source turbo_rpm",
                    "pitch_factors 0 1",
                    "gain_source turbo_rpm",
                    "gain_factors -0.05 0.0000035",
                    $"sound 150000 {file}"
                )
            );
        }

        clips["turbo_bov.wav"] = Machinery.BlowOff;
        templates.Add(new("tracks/default_turbo_bov", "trigger_source turbo_BOV", "start_sound 0 turbo_bov.wav"));
        clips["wastegate_flutter.wav"] = Machinery.WastegateFlutter;
        templates.Add(
            new(
                "tracks/default_wastegate_flutter",
                "trigger_source turbo_waste_gate",
                "start_sound 0 wastegate_flutter.wav"
            )
        );
    }

    private static string ScriptText(IEnumerable<Template> templates)
    {
        var text = new StringBuilder("// The built-in sounds of every vehicle.\n");
        foreach (var template in templates)
        {
            // Each template becomes a blank line, its name, an opening brace, its lines indented
            // by a tab, and a closing brace. Explicit \n keeps the line ends the same on every
            // platform.
            text.Append('\n').Append(template.Name).Append("\n{\n");
            foreach (string line in template.Lines)
                text.Append('\t').Append(line).Append('\n');
            text.Append("}\n");
        }
        return text.ToString();
    }

    /// <summary>Several takes of every kind of damage, each folder read as a whole by crash audio and the effects.</summary>
    private static void WriteCrashFolders(ForgeOutput output)
    {
        (string Folder, Func<int, float[]> Take, int Takes)[] folders =
        [
            ("ImpactLight", CrashClips.ImpactLight, CrashTakes),
            ("ImpactMedium", CrashClips.ImpactMedium, CrashTakes),
            ("ImpactHeavy", CrashClips.ImpactHeavy, CrashTakes),
            ("PartBreak", CrashClips.PartBreak, CrashTakes),
            ("MetalScrape", CrashClips.MetalScrape, LoopTakes),
            ("Crunch", CrashClips.Crunch, CrashTakes),
            ("Debris", CrashClips.Debris, CrashTakes),
            ("GlassCrack", CrashClips.GlassCrack, CrashTakes),
            ("GlassShatter", CrashClips.GlassShatter, CrashTakes),
            ("GlassDebris", CrashClips.GlassDebris, CrashTakes),
            ("IgnitionKey", CrashClips.IgnitionKey, LoopTakes),
        ];
        // Flattens the folders into single takes, so that the parallel loop shares out 42 small
        // jobs rather than 11 uneven ones.
        var takes = folders.SelectMany(folder => Enumerable.Range(1, folder.Takes).Select(take => (folder, take)));
        Parallel.ForEach(takes, item =>
        {
            // Take 2 of Crunch is written to CrashSounds/Crunch/Crunch_2. Each folder and take
            // pair gives its own path, so no two workers write the same clip.
            string name = $"{item.folder.Folder}_{item.take}";
            var clip = new SoundClip(name, item.folder.Take(item.take), Signal.Rate);
            output.WriteClip($"CrashSounds/{item.folder.Folder}/{name}", clip);
        });
    }
}
