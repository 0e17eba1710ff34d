/*
 * Checks the game's own sound scripts and recordings instead of generated tones. One test gathers
 * the scripts that DefaultSounds picks for a few small vehicles and creates an instance of nearly
 * all of them; the others measure samples, for a jump at the loop seam and for the share of high
 * frequencies. The manager is read from App at each use, with the Workshop as the only set-up.
 */
using Varnok.Game.Audio;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Def.Spawning.Sounds;
using Varnok.Game.Shell;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Tests.Def;

namespace Varnok.Tests.Audio;

public sealed class SoundPackTests : IDisposable
{
    private const string TruckEngine = "engine\n800 6000 200 3 2 1 3\n";

    private readonly Workshop m_shop = new();

    public void Dispose() => m_shop.Dispose();

    private SoundScriptManager Manager => App.g_sound_script_mgr!;

    /// <summary>Vehicles of every kind that can reach the built-in land and water sounds.</summary>
    private IEnumerable<string> ReachableScripts()
    {
        // Each entry is added to the same nodes and exhaust, so the vehicles differ only in
        // engine, engine option and screwprops. The names appended further down are checked
        // whether or not one of these vehicles picks them.
        string[] vehicles =
        [
            "",
            TruckEngine,
            TruckEngine + "engoption\n1, c\n",
            TruckEngine + "engoption\n1, e\nscrewprops\n0, 4, 8, 100",
        ];
        return vehicles
            .Select(sections => m_shop.Spawn("nodes2\nexhaust, 1, 0, 0, x\n" + sections))
            .SelectMany(DefaultSounds.For)
            .Select(sound => sound.Script)
            .Concat(["tracks/default_police", "tracks/default_pump", "tracks/default_marine_large"])
            .Concat(["tracks/default_turbo_small", "tracks/default_turbo_big"])
            .Distinct();
    }

    [Fact]
    public void Every_built_in_sound_that_a_land_vehicle_or_boat_can_get_exists_and_plays()
    {
        var scripts = ReachableScripts().ToList();
        // These two keep the loop below from passing on an empty or one-sided list.
        Assert.Contains("tracks/default_diesel", scripts);
        Assert.Contains("tracks/default_marine_small", scripts);

        foreach (string name in scripts)
        {
            var template = Manager.getTemplate(name);
            Assert.True(template is { base_template: true }, name);
            // These need only exist as templates. createInstance returns null for a vehicle's
            // break sound, so going on would fail the check below.
            if (name is "tracks/default_break" or "tracks/default_creak")
                continue;
            var instance = Manager.createInstance(name, 1);
            Assert.True(instance is not null, name);
            for (int i = 0; i < template.getNumSounds(); i++)
                Assert.True(instance.getSound(i) is not null, template.getSoundName(i));
            // A missing start or stop sound is accepted only where the template declares none.
            Assert.True(instance.getStartSound() is not null || !template.has_start_sound, name);
            Assert.True(instance.getStopSound() is not null || !template.has_stop_sound, name);
        }
        Assert.DoesNotContain(m_shop.Log.Lines, line => line.StartsWith("Could not read file"));
    }

    [Fact]
    public void Engines_and_scrapes_loop_without_a_jump_at_the_seam()
    {
        // createSound serves here only to reach each recording's buffer; nothing is played.
        var loops = Manager
            .getAllTemplates()
            .Values.Where(template => template.trigger_source == (int)SoundTrigger.SS_TRIG_ENGINE)
            .SelectMany(template => Enumerable.Range(0, template.getNumSounds()).Select(template.getSoundName))
            .Select(name => Manager.getSoundManager()!.createSound(name)!.getBuffer())
            .Concat(Packaged.LoadAll<SoundClip>("CrashSounds/MetalScrape"))
            .ToList();

        Assert.True(loops.Count > 20);
        foreach (var clip in loops)
        {
            var samples = clip.Samples;
            float meanStep = 0;
            // Dividing inside the sum makes this the average change between neighbouring samples.
            for (int i = 1; i < samples.Length; i++)
                meanStep += MathF.Abs(samples[i] - samples[i - 1]) / samples.Length;
            // When a clip loops, the step from its last sample to its first is heard like any
            // other. With a mean step of 0.01 it must stay below 0.05.
            Assert.True(MathF.Abs(samples[0] - samples[^1]) < 5 * meanStep, clip.Name);
        }
    }

    [Fact]
    public void The_hatchback_the_coupe_and_the_lorry_sound_different()
    {
        float coupe = ShareAboveOneKilohertz("engine_coupe_1800.wav");
        float hatchback = ShareAboveOneKilohertz("engine_compact_1800.wav");
        float lorry = ShareAboveOneKilohertz("engine_diesel_1900.wav");

        // The order is hatchback, lorry, coupe. If the coupe had a share of 0.10, the lorry would
        // need more than 0.13 and the hatchback more than 1.5 times the lorry's.
        Assert.True(hatchback > 1.5f * lorry && lorry > 1.3f * coupe, $"{hatchback} {lorry} {coupe}");
    }

    /// <summary>The share of a clip's energy that passes a 1 kHz high-pass: the small engine buzzes, the big one booms.</summary>
    private float ShareAboveOneKilohertz(string file)
    {
        var clip = Manager.getSoundManager()!.createSound(file)!.getBuffer();
        // The decay per sample of a one-pole high-pass, about 0.867 at 44100 Hz. The filter adds
        // each change of the input and lets the sum fade, so slow swings die away and quick ones
        // remain.
        float keep = MathF.Exp(-2 * MathF.PI * 1000 / clip.SampleRate);
        float high = 0;
        float last = 0;
        double highEnergy = 0;
        double energy = 0;
        foreach (float sample in clip.Samples)
        {
            high = (high + sample - last) * keep;
            last = sample;
            highEnergy += high * high;
            energy += sample * sample;
        }
        // As a ratio it does not depend on how loud the clip was recorded. A silent clip gives
        // NaN, which fails the comparison in the test.
        return (float)(highEnergy / energy);
    }
}
