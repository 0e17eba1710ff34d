/*
 * Runs the game without a window, with one car on flat ground, and checks its sounds over time:
 * the starter's sound object, the scrape as Stunts reports it, and the mixer's output through a
 * Recording. A test acts through the engine, the pedal value, messages or settings, then runs
 * frames and compares what the car did with what was heard. Frames have a fixed length, so frame
 * counts convert to seconds.
 */
using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Audio;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;
using Varnok.Lab.Listen;

namespace Varnok.Tests.Audio;

/// <summary>A car's sounds in the real game, from its machinery and its body to the mixer's output.</summary>
public sealed class VehicleSoundTests : IDisposable
{
    private const string Car = "vq_arden_c.qorr";

    private readonly HeadlessGame m_game = HeadlessGame.OnFlatGround(Car);

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// Seconds in one frame. It throws if no fixed step is set, so it can be read only while the
    /// game is set up.
    /// </summary>
    private static float Frame => Clock.FixedStep!.Value;

    [Fact]
    public void A_pedal_start_cranks_the_starter_until_the_engine_catches()
    {
        var engine = m_game.Player.ar_engine!;
        // The engine must be off with its contact on before the pedal is pressed, so that the loop
        // below sees the whole cranking.
        engine.offStart();
        engine.toggleContact();
        m_game.Run();
        var crank = Instance("tracks/default_starter").getSound(0)!;

        TouchVehicleInput.Acceleration = 1;
        int frames = 0;
        int cranking = 0;
        // The bound of 200 frames turns an engine that never catches into a failed assertion
        // instead of an endless loop.
        while (!engine.isRunning() && frames++ < 200)
        {
            m_game.Run();
            cranking += crank.isPlaying() ? 1 : 0;
        }
        // One more frame gives the sound time to follow the engine before it is checked for
        // silence.
        m_game.Run();

        Assert.True(engine.isRunning());
        // For a crank time of 1 s the starter must be heard for 0.8 to 1.1 s.
        Assert.InRange(cranking * Frame, 0.8f * engine.getCrankTime(), engine.getCrankTime() + 0.1f);
        Assert.False(crank.isPlaying());
    }

    [Fact]
    public void A_roof_slide_scrapes_for_as_long_as_the_body_slides()
    {
        var car = SlideOnTheRoof();

        var (slid, heard) = (new List<float>(), new List<float>());
        for (int frame = 0; frame < 4 / Frame; frame++)
        {
            m_game.Run();
            if (Stunts.Scraping(car))
                slid.Add(Clock.Time);
            if (Stunts.ScrapeHeard())
                heard.Add(Clock.Time);
        }

        // This comes first because the checks below index both lists, which would throw on an
        // empty one.
        Assert.True(slid.Count * Frame > 0.8f, $"slid for {slid.Count} frames");
        // The scrape starts only after the body has slid for the hold time; the margins of one
        // frame before and three after allow for events being seen only once per frame.
        Assert.InRange(
            heard[0] - slid[0],
            CrashAudio.SCRAPE_HOLD_TIME - Frame,
            CrashAudio.SCRAPE_HOLD_TIME + 3 * Frame
        );
        Assert.InRange(heard[^1] - slid[^1], 0, 0.3f);
        // The scrape may drop out on the way, but 100 sliding frames need more than 60 heard ones.
        Assert.True(heard.Count > 0.6f * slid.Count, $"heard {heard.Count} of {slid.Count} frames");
    }

    [Fact]
    public void A_pause_holds_the_scrape_loop_and_the_game_going_on_lets_it_go_on()
    {
        SlideOnTheRoof();
        // The scrape must be sounding before the pause, or the silence afterwards would prove
        // nothing.
        Assert.True(m_game.RunUntil(Stunts.ScrapeHeard, seconds: 1));

        m_game.Context.PushMessage(new Message(MsgType.MSG_SIM_PAUSE_REQUESTED));
        m_game.RunSeconds(0.2f);
        Assert.False(Stunts.ScrapeHeard());

        m_game.Context.PushMessage(new Message(MsgType.MSG_SIM_UNPAUSE_REQUESTED));
        m_game.Run();
        Assert.True(Stunts.ScrapeHeard());
    }

    /// <summary>The engine stopped, the car is turned over and sent down the road at 16 m/s.</summary>
    private Actor SlideOnTheRoof()
    {
        var car = m_game.Player;
        car.ar_engine!.offStart();
        m_game.RunSeconds(0.5f);
        Stunts.RoofSlide(car, speed: 16);
        return car;
    }

    [Fact]
    public void A_car_driving_past_is_heard_from_the_left_then_the_right_and_loudest_close_by()
    {
        const float Along = 40;
        // The ears stand 40 m down the road and 8 m beside it, so the car comes from the left,
        // passes and leaves to the right.
        var ears = new SceneObject("Roadside ears")
        {
            Position = HeadlessGame.FlatStart + new Vector3(Along, 1.2f, -8),
        };
        ears.Add<SoundListener>();
        using var recording = new Recording();
        TouchVehicleInput.Acceleration = 1;

        var passes = new List<(float Offset, int Frame)>();
        // The empty list is tested first, so that passes[^1] always has an entry. The run ends 20
        // m past the ears, or after 20 s if the car does not get there.
        while (passes.Count == 0 || passes[^1].Offset < 20 && passes.Count < 20 / Frame)
        {
            m_game.Run();
            float offset = QorSpace.ToRender(Stunts.MeanPosition(m_game.Player)).X - ears.Position.X;
            passes.Add((offset, recording.Count));
        }

        // Turns a stretch of road into a stretch of the recording, through the recording's length
        // noted at each frame. First throws if the car never reached an offset. X is the left
        // channel and Y the right.
        Vector2 Heard(float from, float to) =>
            recording.ChannelRms(
                passes.First(pass => pass.Offset >= from).Frame,
                passes.First(pass => pass.Offset >= to).Frame
            );
        var (far, coming, close, going) = (Heard(-35, -25), Heard(-15, -8), Heard(-3, 3), Heard(8, 15));
        Assert.True(coming.X > 2 * coming.Y, $"coming {coming}");
        Assert.True(going.Y > 2 * going.X, $"going {going}");
        Assert.True(close.X + close.Y > 2 * (far.X + far.Y), $"close {close}, far {far}");
    }

    [Fact]
    public void The_volume_setting_scales_what_is_heard()
    {
        using var recording = new Recording();
        float Idling(float volume)
        {
            GameSettings.Set(SettingKey.MasterVolume, volume);
            // The new volume gets 0.1 s to reach the output, so the 0.5 s measured next holds
            // nothing of the old one.
            m_game.RunSeconds(0.1f);
            int from = recording.Count;
            m_game.RunSeconds(0.5f);
            return recording.Rms(from);
        }

        float full = Idling(0.8f);
        Assert.True(full > 0.02f, $"the idling engine is heard at {full}");
        // Half the setting, 0.4 / 0.8, must give half the level, so the scale is linear.
        Assert.Equal(0.5f, Idling(0.4f) / full, 0.02f);
        Assert.True(Idling(0) < 1e-6f);
    }

    /// <summary>
    /// Single throws unless the player's car has exactly one instance of the template, so a missing
    /// or doubled sound fails here.
    /// </summary>
    private SoundScriptInstance Instance(string template) =>
        App.g_sound_script_mgr!.getAllInstances()
            .Single(sound =>
                sound.actor_id == m_game.Player.ar_instance_id && sound.getTemplate().getName() == template
            );
}
