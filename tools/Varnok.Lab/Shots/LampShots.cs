using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Lab.Cars;

namespace Varnok.Lab.Shots;

/// <summary>The default car parked with its headlamps on; a stone has smashed the left one, which alone is dark.</summary>
internal sealed class LampsShot : CarShot
{
    public override string Name => "lamps";
    protected override Vector3 Eye => new(4.6f, 1.1f, 0.95f);
    protected override Vector3 Target => new(0, 0.1f, 0.55f);

    protected override void Prepare(Studio studio)
    {
        Actor car = studio.Game.Player;
        car.setHeadlightsVisible(true);
        studio.Run(10);
        SmashLeftHeadlamp(car);
        studio.RunWithCuts(0.6f);
    }

    /// <summary>Shatters the lenses in front of the headlamp on the car's left, as a stone thrown up at it would.</summary>
    private static void SmashLeftHeadlamp(Actor car)
    {
        var gfx = car.m_gfx_actor!;
        var nodes = gfx.GetSimNodeBuffer();
        Vector3 forward = Vector3.Normalize(car.getDirection() with { Y = 0 });
        Vector3 left = Vector3.Cross(Vector3.UnitY, forward);
        Vector3 lamp = car
            .ar_flares.Where(flare => flare.fl_type == FlareType.HEADLIGHT)
            .Select(flare => LampDamage.FlarePos(flare, nodes))
            .MaxBy(position => Vector3.Dot(position, left));
        GlassDamage glass = gfx.GetGlassDamage()!;
        var lenses = new List<int>();
        glass.FindLensPanes(lamp, LampDamage.PANE_RADIUS, LampDamage.PANE_TIE, lenses);
        foreach (int lens in lenses)
            glass.ShatterPane(lens, lamp);
    }
}

/// <summary>The default car from behind on its parking brake with its lamps on: the tail lamps at their dim running glow.</summary>
internal class LampsRearShot : CarShot
{
    public override string Name => "lamps-rear";

    // Behind and to the right, so that the indicator round the right rear corner shows.
    protected override Vector3 Eye => new(-4f, -2.6f, 1.1f);
    protected override Vector3 Target => new(0, 0, 0.6f);

    protected override void Prepare(Studio studio)
    {
        Actor car = studio.Game.Player;
        // Standing still the car holds itself on its brakes, which lights the brake lamps; the parking brake does not.
        car.ar_parking_brake = true;
        car.setHeadlightsVisible(true);
        studio.Run(10);
    }
}

/// <summary>
/// The same car braking from a roll with the right indicator on: the brake lamps bright, the indicator at the rear
/// corner in the lit or the dark half of its cycle.
/// </summary>
internal abstract class LampsBrakingShot : LampsRearShot
{
    /// <summary>How fast the car is rolling when it starts to brake, in metres per second.</summary>
    private const float Speed = 16;

    /// <summary>Frames of braking before the picture, which fall in the indicator's lit or dark half.</summary>
    protected abstract int Frames { get; }

    protected override void Prepare(Studio studio)
    {
        Actor car = studio.Game.Player;
        car.setHeadlightsVisible(true);
        car.setBlinkType(BlinkType.BLINK_RIGHT);
        Vector3 forward = Vector3.Normalize(car.getDirection() with { Y = 0 });
        ProvingGround.SetMoving(car, forward * Speed);
        var manager = studio.Game.Context.GetActorManager()!;
        manager.testBrake = 1;
        for (int frame = 0; frame < Frames; frame++)
        {
            Aim(studio);
            studio.Run();
        }
        Aim(studio);
    }
}

/// <summary>The brake lamps bright and the right indicator in the lit half of its cycle.</summary>
internal sealed class LampsBrakingLitShot : LampsBrakingShot
{
    public override string Name => "lamps-braking";

    // 0.7 s: the third half of the 0.66 s cycle.
    protected override int Frames => 42;
}

/// <summary>The same a quarter of a second earlier, the indicator in its dark half and the brake lamps still lit.</summary>
internal sealed class LampsBrakingDarkShot : LampsBrakingShot
{
    public override string Name => "lamps-braking-blink";

    // 0.45 s: the second half of the cycle.
    protected override int Frames => 27;
}
