/*
 * Checks that the HUD's hazard icon changes as often as the car's own lamps when the simulation
 * runs at quarter speed. The test switches the warning lights on, takes the lamp and icon states
 * as a baseline, then counts the changes of both frame by frame and compares the totals.
 */
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;
using Varnok.Game.Ui.Hud;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Ui.Hud;

public sealed class HudGaugeTests : IDisposable
{
    private readonly HeadlessGame m_game = HeadlessGame.OnFlatGround("vq_arden_c.qorr", map =>
        HudScene.Build(map.Owner)
    );

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void In_slow_motion_the_hazard_icons_blink_with_the_cars_own_lamps()
    {
        m_game.RunSeconds(1);
        var glow = m_game.Player.GetGfxActor()!.GetLampGlow()!;
        var hud = HudController.Current!;
        App.GetGameContext().GetActorManager()!.SetSimulationSpeed(0.25f);
        m_game.Player.toggleBlinkType(BlinkType.BLINK_WARN);
        m_game.Run(2);

        // The lamps blink in simulated time, four times slower than the frames go by.
        var (lampChanges, iconChanges) = (0, 0);
        bool lampLit = glow.BlinkLit;
        bool iconLit = hud.signalHazardIcon!.Color == HudController.k_Hazard;
        for (int frame = 0; frame < 360; frame++)
        {
            m_game.Run();
            lampChanges += glow.BlinkLit != lampLit ? 1 : 0;
            lampLit = glow.BlinkLit;
            bool lit = hud.signalHazardIcon.Color == HudController.k_Hazard;
            iconChanges += lit != iconLit ? 1 : 0;
            iconLit = lit;
        }

        // The lower bound keeps the equality below from passing on two icons that never blinked, 0
        // against 0; the upper one rejects lamps that blink too fast for the slowed simulation.
        Assert.InRange(lampChanges, 2, 8);
        Assert.Equal(lampChanges, iconChanges);
    }
}
