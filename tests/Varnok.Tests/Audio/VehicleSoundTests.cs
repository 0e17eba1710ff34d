using Varnok.Game.Audio;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Audio;

/// <summary>The sound scripts of a car in the real game, as its machinery drives them.</summary>
public sealed class VehicleSoundTests : IDisposable
{
    private const string Car = "vq_arden_c.qorr";

    private readonly HeadlessGame m_game = HeadlessGame.OnFlatGround(Car);

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void A_pedal_start_cranks_the_starter_until_the_engine_catches()
    {
        var engine = m_game.Player.ar_engine!;
        engine.offStart();
        engine.toggleContact();
        m_game.Run();
        var crank = Instance("tracks/default_starter").getSound(0)!;

        TouchVehicleInput.Acceleration = 1;
        int frames = 0;
        int cranking = 0;
        while (!engine.isRunning() && frames++ < 200)
        {
            m_game.Run();
            cranking += crank.isPlaying() ? 1 : 0;
        }
        m_game.Run();

        Assert.True(engine.isRunning());
        float crankSeconds = cranking * Clock.FixedStep!.Value;
        Assert.InRange(crankSeconds, 0.8f * engine.getCrankTime(), engine.getCrankTime() + 0.1f);
        Assert.False(crank.isPlaying());
    }

    private SoundScriptInstance Instance(string template) =>
        App.g_sound_script_mgr!.getAllInstances()
            .Single(sound =>
                sound.actor_id == m_game.Player.ar_instance_id && sound.getTemplate().getName() == template
            );
}
