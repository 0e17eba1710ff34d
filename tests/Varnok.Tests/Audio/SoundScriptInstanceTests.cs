/*
 * Follows sound scripts from their text to playing sounds: createInstance binds a template to an
 * actor, trigStart, trigStop and trigOnce play it, and modulate sets its pitch and gain. The
 * constructor parses three scripts, for which the bench writes the tones they name. Calls from the
 * test's own thread act at once, while those from another thread wait for m_bench.Frame, so a test
 * must run a frame before it looks for their effect.
 */
using Varnok.Game.Audio;

namespace Varnok.Tests.Audio;

public sealed class SoundScriptInstanceTests : IDisposable
{
    private const int Vehicle = 5;
    private const int Engine = (int)SoundTrigger.SS_TRIG_ENGINE;
    private const int Rpm = (int)SoundModulation.SS_MOD_ENGINE;

    private readonly SoundBench m_bench = new();

    /// <summary>
    /// In revs the engine speed drives both pitch and gain. Offset 0 and multiplier 0.001 bring the
    /// gain to 1 at 1000 rpm, so from there on only the cross-fade makes a recording quieter.
    /// </summary>
    public SoundScriptInstanceTests() =>
        m_bench.Script(
            """
            revs
            {
            trigger_source engine
            pitch_source engine_rpm
            gain_source engine_rpm
            gain_factors 0 0.001
            start_sound 0 start.wav
            stop_sound 0 stop.wav
            sound 1000 low.wav
            sound 3000 high.wav
            }
            hum
            {
            trigger_source always_on
            sound 0 hum.wav
            }
            snap
            {
            trigger_source break
            sound 0 snap.wav
            }
            """
        );

    private SoundManager Sounds => m_bench.Sounds;
    private SoundScriptManager Manager => m_bench.Manager;

    public void Dispose() => m_bench.Dispose();

    /// <summary>
    /// Join returns only when the work is done, so all its calls have been made before the test
    /// goes on and the outcome does not depend on thread timing.
    /// </summary>
    private static void OnWorker(Action work)
    {
        var thread = new System.Threading.Thread(() => work());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// An audible recording's pitch is the speed over its own: 2000 rpm gives 2000 / 1000 = 2 and
    /// 2000 / 3000 = 0.6667, at half gain each as it lies midway. Below 1000 only the low one
    /// sounds, fading out by 150; above 3000 only the high one. A recording with no gain keeps
    /// pitch 1.
    /// </summary>
    [Theory]
    [InlineData(2000, 0.5f, 2, 0.5f, 0.6667f)]
    [InlineData(150, 0, 1, 0, 1)]
    [InlineData(300, 0.75f, 0.3f, 0, 1)]
    [InlineData(4000, 0, 1, 1, 1.3333f)]
    public void The_revs_cross_fade_the_two_nearest_recordings(
        float rpm,
        float lowGain,
        float lowPitch,
        float highGain,
        float highPitch
    )
    {
        var instance = Manager.createInstance("revs", Vehicle)!;
        instance.setPitch(rpm);

        Assert.Equal(lowGain, instance.getSoundPitchgain(0), 0.001f);
        Assert.Equal(highGain, instance.getSoundPitchgain(1), 0.001f);
        Assert.Equal(lowPitch, instance.getSound(0)!.getPitch(), 0.001f);
        Assert.Equal(highPitch, instance.getSound(1)!.getPitch(), 0.001f);
    }

    [Fact]
    public void Modulation_clamps_the_gain_and_keeps_the_pitch_from_going_negative()
    {
        var instance = Manager.createInstance("revs", Vehicle)!;
        Manager.modulate(Vehicle, Rpm, 4000);
        // SS_MAX_MOD is one past the last modulation, so this call must change nothing. The gain
        // of 4000 × 0.001 = 4 is held to 1.
        Manager.modulate(Vehicle, (int)SoundModulation.SS_MAX_MOD, 1);
        Assert.Equal((0, 1), (instance.getSound(0)!.getGain(), instance.getSound(1)!.getGain()));

        // The existing instance reads its template anew at each modulation: -6000 + 4000 = -2000
        // is raised to a pitch of 0, at which neither recording sounds.
        Manager.getTemplate("revs")!.pitch_offset = -6000;
        Manager.modulate(Vehicle, Rpm, 4000);
        Assert.Equal((0, 0), (instance.getSound(0)!.getGain(), instance.getSound(1)!.getGain()));
    }

    [Fact]
    public void A_trigger_acts_only_when_its_state_changes()
    {
        var instance = Manager.createInstance("revs", Vehicle)!;
        Manager.modulate(Vehicle, Rpm, 2000);

        // The trigger was never started, so this is no change and the stop sound stays silent.
        Manager.trigStop(Vehicle, Engine);
        Assert.Equal(0, instance.getStopSound()!.getAudibility());

        Manager.trigStart(Vehicle, Engine);
        // A frame moves the playing position on; if the second trigStart below began the loop
        // again, Time would be back at 0.
        m_bench.Frame();
        instance.getSound(0)!.setPosition(new(0, 0, 1));
        var held = instance.getSound(0)!.getCurrentHardwareIndex();
        Manager.trigStart(Vehicle, Engine);
        Assert.True(Manager.getTrigState(Vehicle, Engine));
        Assert.Equal(held, instance.getSound(0)!.getCurrentHardwareIndex());
        Assert.True(Sounds.getHardwareSource(held)!.Time > 0);

        Manager.trigStop(Vehicle, Engine);
        Assert.True(instance.getStopSound()!.getAudibility() > 0);
        Assert.Equal(-1, instance.getSound(0)!.getCurrentHardwareIndex());
    }

    [Fact]
    public void Calls_from_other_threads_arrive_once_and_in_order_at_the_next_frame()
    {
        var instance = Manager.createInstance("revs", Vehicle)!;
        Manager.modulate(Vehicle, Rpm, 1000);
        Manager.trigStart(Vehicle, Engine);

        // The values run from 2 to 2000 and only the last may count, giving pitch 2. The engine
        // trigger is stopped, started and stopped, so it ends off only if the order is kept.
        OnWorker(() =>
        {
            for (int i = 1; i <= 1000; i++)
                Manager.modulate(Vehicle, Rpm, i * 2);
            Manager.trigStart(Vehicle, Engine + 1);
            Manager.trigStop(Vehicle, Engine);
            Manager.trigStart(Vehicle, Engine);
            Manager.trigStop(Vehicle, Engine);
        });
        // Still the state from before the worker ran, as no frame has passed.
        Assert.Equal(1, instance.getSound(0)!.getPitch());
        Assert.True(instance.getSound(0)!.getAudibility() > 0);

        m_bench.Frame();

        Assert.Equal(2000f / 1000, instance.getSound(0)!.getPitch(), 0.001f);
        Assert.False(Manager.getTrigState(Vehicle, Engine));
        Assert.Equal(0, instance.getSound(0)!.getAudibility());
        Assert.True(instance.getStopSound()!.getAudibility() > 0);
    }

    [Fact]
    public void One_shots_from_the_simulation_play_at_the_next_frame_without_looping()
    {
        var instance = Manager.createInstance("revs", Vehicle)!;
        Manager.modulate(Vehicle, Rpm, 1000);

        OnWorker(() =>
        {
            // Five calls before one frame still leave a single, unlooped play, and the trigger's
            // state stays off.
            for (int i = 0; i < 5; i++)
                Manager.trigOnce(Vehicle, Engine);
        });
        Assert.Equal(0, instance.getStartSound()!.getAudibility());
        m_bench.Frame();

        Assert.True(instance.getStartSound()!.isPlaying());
        Assert.True(instance.getSound(0)!.isPlaying());
        Assert.False(instance.getSound(0)!.getLoop());
        Assert.False(Manager.getTrigState(Vehicle, Engine));
    }

    [Fact]
    public void Vehicles_have_no_break_sound_but_an_always_on_sound_plays_at_once()
    {
        // The same template is refused for a vehicle and accepted for a terrain object, so the
        // actor id decides, not the script.
        Assert.Null(Manager.createInstance("snap", Vehicle));
        Assert.NotNull(Manager.createInstance("snap", SoundScriptInstance.ACTOR_ID_TERRAIN_OBJECT));
        Assert.Null(Manager.createInstance("unknown", Vehicle));

        var hum = Manager.createInstance("hum", Vehicle)!;
        Assert.True(hum.getSound(0)!.getAudibility() > 0);
    }

    [Fact]
    public void A_trigger_holds_256_instances_and_a_removed_one_makes_room()
    {
        // The limit counts instances on one trigger, whichever actor they belong to: ids 0 to 255
        // fill it and the next gets null and a log line.
        var instances = Enumerable.Range(0, 256).Select(id => Manager.createInstance("hum", id)).ToList();

        Assert.Null(Manager.createInstance("hum", 999));
        Assert.Contains("SoundScriptManager: Reached MAX_INSTANCES_PER_GROUP limit (256)", m_bench.Log.Lines);

        Manager.removeInstance(instances[3]!);
        Assert.NotNull(Manager.createInstance("hum", 999));
        // 256 - 1 + 1: the refused instance was not kept and the removed one is gone from the
        // list.
        Assert.Equal(256, Manager.getAllInstances().Count);
    }

    [Fact]
    public void A_broken_file_silences_only_its_own_sound()
    {
        // This must be written before Script runs, since Script makes a tone for any name that has
        // no file yet. The file has JUNK where a WAV header has WAVE.
        File.WriteAllBytes(
            Path.Combine(Varnok.Host.Platform.Folders.Streaming, "broken.wav"),
            "RIFF....JUNKfmt "u8.ToArray()
        );
        m_bench.Script("pair\n{\ntrigger_source horn\nsound 0 broken.wav\nsound 0 fine.wav\n}");

        var pair = Manager.createInstance("pair", Vehicle)!;
        Manager.trigStart(Vehicle, (int)SoundTrigger.SS_TRIG_HORN);

        // The failed sound leaves a null in its place, so the second keeps index 1.
        Assert.Null(pair.getSound(0));
        Assert.True(pair.getSound(1)!.isPlaying());
        Assert.Contains("Invalid WAV file (no WAVE): broken.wav", m_bench.Log.Lines);
    }
}
