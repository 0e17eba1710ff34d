using Varnok.Game.Scenes.Hud;
using Varnok.Game.Shell.Controls;
using Varnok.Game.Ui.Hud;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Ui.Hud;

/// <summary>The automatic's gears on a full-throttle start, as the box chooses them and as the HUD shows them.</summary>
public sealed class HudGearTests
{
    private const float KmhPerMs = 3.6f;
    private const float TopKmh = 150;
    private const float MaxSeconds = 45;

    /// <summary>The frame time of a loaded machine, in seconds.</summary>
    private const float SlowFrame = 0.1f;

    private readonly record struct Upshift(int To, float Kmh, float RpmBefore);

    [Fact]
    public void On_a_full_throttle_start_the_box_shifts_up_at_its_revs_and_the_hud_follows_at_any_frame_time()
    {
        var smooth = Start(HeadlessHost.DefaultStep);
        var slow = Start(SlowFrame);

        Assert.True(smooth.Count >= 2, $"the box made {smooth.Count} upshifts by {TopKmh} km/h");
        Assert.Equal(smooth.Select(shift => shift.To), slow.Select(shift => shift.To));
        foreach (var (fine, coarse) in smooth.Zip(slow))
            Assert.InRange(coarse.Kmh, fine.Kmh * 0.95f, fine.Kmh * 1.05f);
    }

    /// <summary>Full throttle from rest to the top speed of the check; the upshifts made on the way.</summary>
    private static List<Upshift> Start(float frameSeconds)
    {
        using var game = new HeadlessGame(frameSeconds).BootOnFlatGround("vq_arden_c.qorr", map =>
            HudScene.Build(map.Owner)
        );
        game.RunSeconds(2);
        var engine = game.Player.ar_engine!;
        var label = HudController.Current!.gearLabel!;
        game.Context.GetActorManager()!.testAccelerate = 1;

        var upshifts = new List<Upshift>();
        int gear = engine.getGear();
        int older = gear;
        float rpm = engine.getRPM();
        float start = Clock.UnscaledTime;
        float kmh = 0;
        while (kmh < TopKmh && Clock.UnscaledTime - start < MaxSeconds)
        {
            game.Run();
            kmh = TouchVehicleInput.CurrentSpeed * KmhPerMs;
            int now = engine.getGear();
            // The HUD reads the gear as the frame before last left it: the simulation steps beside the frame.
            string[] recent =
            [
                HudController.GearText(true, now),
                HudController.GearText(true, gear),
                HudController.GearText(true, older),
            ];
            Assert.Contains(label.Text, recent);
            if (now > gear)
                upshifts.Add(new Upshift(now, kmh, rpm));
            (older, gear, rpm) = (gear, now, engine.getRPM());
        }

        Assert.True(kmh >= TopKmh, $"{kmh:F0} km/h after {MaxSeconds} s at {frameSeconds} s a frame");
        Assert.All(upshifts, shift =>
            Assert.InRange(shift.RpmBefore, 0.9f * engine.getShiftUpRPM(), 1.2f * engine.getShiftUpRPM())
        );
        return upshifts;
    }
}
