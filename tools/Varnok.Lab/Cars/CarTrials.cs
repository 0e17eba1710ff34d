using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Host.Scene;

namespace Varnok.Lab.Cars;

/// <summary>One measured figure of a car, with the range it must lie in.</summary>
internal sealed record Figure(string Name, float Value, float Low, float High, string Unit)
{
    public bool InRange => float.IsFinite(Value) && Value >= Low && Value <= High;
}

/// <summary>
/// What a car must do to pass, by its class: a lorry is slower to speed and to a stop, crushes deeper and tops out
/// lower; the supercar must pass 300 km/h.
/// </summary>
/// <remarks>
/// A box lorry tips over at about half a g, so its grip on the circle need only come near that. Its stop from 100 km/h
/// is that of a laden vehicle on heavy tyres: from 40 m, a car's stop at 1 g that no lorry's brakes and tyres give, to
/// 55 m, about 0.7 g, beyond which it could not stop where a car ahead of it can.
/// </remarks>
internal sealed record TrialRanges(
    float MaxSeconds,
    float MinStop,
    float MaxStop,
    float MaxCrush,
    float MinTopKmh,
    float MinGrip
)
{
    /// <summary>The highest top speed of any car but the supercar, in km/h.</summary>
    private const float TopKmh = 320;

    /// <summary>The supercar must reach the top-speed award's 300 km/h, with room above it.</summary>
    private const float SupercarTopKmh = 345;

    public float MaxTopKmh { get; init; } = TopKmh;

    public static TrialRanges For(CarDesign design) =>
        design.Class == VehicleClass.Truck ? new(40, 40, 55, 1.1f, 100, 0.4f)
        : design.File == "vq_scythe.qorr" ? new(14, 34, 50, 0.8f, 300, 0.65f) { MaxTopKmh = SupercarTopKmh }
        : new(14, 34, 50, 0.8f, MinTopKmhOf(design), 0.65f);

    /// <summary>The coupé is sold on its top speed; the others need only keep up on a motorway.</summary>
    private static float MinTopKmhOf(CarDesign design) => design.File == "vq_arden_c.qorr" ? 220 : 150;
}

/// <summary>The trials of the proving ground, each on a freshly spawned car. Main thread.</summary>
internal static class CarTrials
{
    /// <summary>The groups of trials by the name that picks them out alone.</summary>
    private static readonly (string Name, Func<CarDesign, IEnumerable<Figure>> Trials)[] Groups =
    [
        ("spawn", Spawn),
        ("launch", Acceleration),
        ("crash", CrashTrials.Run),
        ("protocols", ProtocolTrials.Run),
        ("effects", EffectTrials.Run),
        ("drive", DriveTrials.Run),
        ("hard", DriveTrials.HardMinute),
        ("dummy", DummyTrials.Run),
    ];

    public static IReadOnlyList<string> GroupNames => [.. Groups.Select(group => group.Name)];

    /// <summary>Every group of trials, or only the one named.</summary>
    public static IEnumerable<Figure> Run(CarDesign design, string? only = null) =>
        Groups.Where(group => only is null || group.Name == only).SelectMany(group => group.Trials(design));

    /// <summary>Spawns without a warning, weighs what its class does, settles level and goes to sleep.</summary>
    private static IEnumerable<Figure> Spawn(CarDesign design)
    {
        using var ground = ProvingGround.With(design.File);
        var car = ground.Car;
        // The player's car never sleeps; a parked one that the driver has left does.
        ground.Game.Context.ChangePlayerActor(null);
        bool slept = ground.Game.RunUntil(() => ground.Sleeping, seconds: 20);
        var heading = car.getDirection();
        yield return new("warnings", ground.Game.Log.Problems.Count, 0, 0, "");
        yield return new("mass", car.ar_total_mass, design.Chassis.Mass * 0.95f, design.Chassis.Mass * 1.05f, "kg");
        yield return new("pitch", MathF.Asin(heading.Y) * 180 / MathF.PI, -1.5f, 1.5f, "deg");
        yield return new("sleeps", slept ? 1 : 0, 1, 1, "");
        yield return new("nodes", car.ar_num_nodes, 300, 560, "");
        yield return new("beams", car.ar_num_beams, 1500, 4000, "");
    }

    /// <summary>
    /// 0 to 100 km/h at full throttle, then 100 to 0 under full braking, on open ground: a lorry needs more road to
    /// reach 100 than lies between the start and the wall.
    /// </summary>
    private static IEnumerable<Figure> Acceleration(CarDesign design)
    {
        using var ground = ProvingGround.Open(design.File);
        ground.Game.RunSeconds(2);
        ground.Pedals(throttle: 1);
        float start = Clock.UnscaledTime;
        bool reached = ground.Game.RunUntil(() => ground.Speed >= 100 * ProvingGround.KmhToMs, seconds: 45);
        float seconds = reached ? Clock.UnscaledTime - start : float.NaN;
        var ranges = TrialRanges.For(design);
        yield return new("0-100", seconds, 4, ranges.MaxSeconds, "s");

        var brakingFrom = ground.Centre;
        ground.Pedals(brake: 1);
        bool stopped = reached && ground.Game.RunUntil(() => ground.Speed < 0.3f, seconds: 15);
        float metres = stopped ? Vector3.Distance(brakingFrom with { Y = 0 }, ground.Centre with { Y = 0 }) : float.NaN;
        yield return new("100-0", metres, ranges.MinStop, ranges.MaxStop, "m");
        yield return new("drive breaks", ground.BrokenBeams, 0, 0, "beams");
    }
}
