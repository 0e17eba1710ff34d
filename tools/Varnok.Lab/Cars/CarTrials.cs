using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Host.Scene;

namespace Varnok.Lab.Cars;

/// <summary>One measured figure of a car, with the range it must lie in.</summary>
internal sealed record Figure(string Name, float Value, float Low, float High, string Unit)
{
    public bool InRange => float.IsFinite(Value) && Value >= Low && Value <= High;
}

/// <summary>What a car must do to pass, by its class: a lorry is slower to speed and to a stop, crushes deeper and tops out lower.</summary>
internal sealed record TrialRanges(float MaxSeconds, float MinStop, float MaxStop, float MaxCrush, float MinTopKmh)
{
    public static TrialRanges For(CarDesign design) =>
        design.Class == VehicleClass.Truck ? new(40, 40, 75, 1.1f, 100) : new(14, 34, 50, 0.8f, MinTopKmhOf(design));

    /// <summary>The coupé is sold on its top speed; the others need only keep up on a motorway.</summary>
    private static float MinTopKmhOf(CarDesign design) => design.File == "vq_arden_c.qorr" ? 220 : 150;
}

/// <summary>The trials of the proving ground, each on a freshly spawned car. Main thread.</summary>
internal static class CarTrials
{
    private const float KmhToMs = 1 / 3.6f;

    public static IEnumerable<Figure> Run(CarDesign design)
    {
        foreach (var figure in Spawn(design))
            yield return figure;
        foreach (var figure in Acceleration(design))
            yield return figure;
        foreach (var figure in WallCrash(design, 56))
            yield return figure;
        foreach (var figure in WallCrash(design, 15))
            yield return figure;
        foreach (var figure in OffsetCrash(design))
            yield return figure;
        foreach (var figure in EffectTrials.Run(design))
            yield return figure;
        foreach (var figure in DriveTrials.Run(design))
            yield return figure;
    }

    /// <summary>Two fifths of the car's width into the wall's edge at 100 km/h: a panel lets go, a front wheel tears off.</summary>
    private static IEnumerable<Figure> OffsetCrash(CarDesign design)
    {
        using var ground = ProvingGround.With(design.File);
        ground.Game.RunSeconds(2);
        ground.LaunchAtWall(100 * KmhToMs, overlap: 0.4f);
        ground.Game.RunSeconds(3);
        var car = ground.Car;
        int torn = Enumerable.Range(0, car.ar_num_wheels).Count(wheel => car.ar_wheels[wheel].wh_is_detached);
        yield return new("offset panels", car.m_panel_releases, 1, 99, "");
        yield return new("offset wheels", torn, 1, 2, "");
    }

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

    /// <summary>0 to 100 km/h at full throttle, then 100 to 0 under full braking.</summary>
    private static IEnumerable<Figure> Acceleration(CarDesign design)
    {
        using var ground = ProvingGround.With(design.File);
        ground.Game.RunSeconds(2);
        ground.Pedals(throttle: 1);
        float start = Clock.UnscaledTime;
        bool reached = ground.Game.RunUntil(() => ground.Speed >= 100 * KmhToMs, seconds: 45);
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

    /// <summary>A full-width rigid wall, hit square at a speed: lasting crush, cabin, rebound.</summary>
    private static IEnumerable<Figure> WallCrash(CarDesign design, float kmh)
    {
        using var ground = ProvingGround.With(design.File);
        ground.Game.RunSeconds(2);
        var cabin = CabinNodes(ground, design);
        float length = ground.Length();
        float cabinLength = ground.Length(cabin.Contains);
        ground.LaunchAtWall(kmh * KmhToMs);
        float rebound = 0;
        for (int frame = 0; frame < 180; frame++)
        {
            ground.Game.Run();
            rebound = MathF.Max(rebound, -ground.Speed);
        }
        string tag = $"wall {kmh:0}";
        float crush = length - ground.Length();
        float most = TrialRanges.For(design).MaxCrush;
        yield return new($"{tag} crush", crush, kmh > 30 ? 0.35f : 0, kmh > 30 ? most : 0.15f, "m");
        yield return new($"{tag} cabin", 1 - ground.Length(cabin.Contains) / cabinLength, -0.01f, 0.1f, "");
        yield return new($"{tag} rebound", rebound / (kmh * KmhToMs), 0, 0.25f, "");
    }

    /// <summary>The floor's middle nodes between the windscreen's base and the rear window's: the cabin's length.</summary>
    private static HashSet<int> CabinNodes(ProvingGround ground, CarDesign design)
    {
        var car = ground.Car;
        var nodes = new HashSet<int>();
        var spawn = car.ar_initial_node_positions!;
        var heading = car.getDirection();
        var reference = spawn[0];
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            // The file's x runs from nose to tail, against the heading; node 0 stands at the camera frame's centre.
            float x = design.Cabin.EyeX - 0.25f - Vector3.Dot(spawn[i] - reference, heading);
            bool low =
                spawn[i].Y - spawn[0].Y < 0.15f
                && MathF.Abs(Vector3.Dot(spawn[i] - reference, Vector3.Cross(heading, Vector3.UnitY))) < 0.6f;
            if (low && x > design.Glass.Cowl + 0.05f && x < design.Glass.Deck - 0.05f && !car.ar_nodes[i].nd_tyre_node)
                nodes.Add(i);
        }
        return nodes;
    }
}
