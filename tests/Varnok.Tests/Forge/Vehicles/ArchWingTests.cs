using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Game.Sim.Actors;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class ArchWingTests
{
    /// <summary>The shortest beam, in metres, whose yield the game's recalibration at rest lowers.</summary>
    private const float RecalibratedLength = 0.15f;

    /// <summary>
    /// The yield, in newtons, that the game's recalibration at rest leaves a long beam at or under: 1 % strain, half
    /// the car's weight, 1 kN.
    /// </summary>
    private static float RestYield(FrameBeam beam, CarDesign design) =>
        MathF.Max(MathF.Max(0.01f * beam.Spring * beam.Length, design.Chassis.Mass * 9.807f / 2), 1000);

    /// <summary>A beam by what it joins and its role: the parts and places of its ends, in either order.</summary>
    private static (string, Vector3, string, Vector3, BeamRole) Key(FrameBeam beam) =>
        string.CompareOrdinal(beam.A.Part, beam.B.Part) < 0
        || (beam.A.Part == beam.B.Part && beam.A.Position.X <= beam.B.Position.X)
            ? (beam.A.Part, beam.A.Position, beam.B.Part, beam.B.Position, beam.Role)
            : (beam.B.Part, beam.B.Position, beam.A.Part, beam.A.Position, beam.Role);

    /// <summary>The beams of a car built without raised wing tops or a ring of its own, by <see cref="Key"/>.</summary>
    private static Dictionary<(string, Vector3, string, Vector3, BeamRole), FrameBeam> PlainBeams(CarDesign design)
    {
        var plain = design with
        {
            Frame = design.Frame with { WingTopYield = null, BumperRingYield = null, WingTopsFromBumper = false },
        };
        return new CarBuild(plain).Frame.Beams.GroupBy(Key).ToDictionary(group => group.Key, group => group.First());
    }

    /// <summary>
    /// The wings' top rows and the ring at the front bumper's station yield at shares of their own, and nothing else of
    /// the car changes: only the body's beams between body nodes high on the sides, over the arch between the front axle
    /// and the cowl (from the bumper's station, with the ties down to the side's middle row, where the design asks it),
    /// and those across the bumper's station move, each by its share; and none rises past what the recalibration at
    /// rest leaves, or a car that has stood would crash unlike a fresh one. The tail, a crumple zone too, keeps its own
    /// yield.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_wing_tops_and_the_bumper_ring_yield_at_their_shares_and_nothing_else_moves(bool fromBumper)
    {
        // A car with its front wheels under the wings, ahead of the cowl. A cab-over's front axle stands under its cab,
        // so it has no arch between the axle and the cowl, and its wing tops lie wholly ahead of the axle, where the
        // game softens the yield they were written with as the car spawns.
        var car = Varnok.Forge.Vehicles.Roster.Cars.First(car =>
            car.Frame.WingTopYield is not null
            && car.Frame.BumperRingYield is not null
            && car.Chassis.FrontAxle < car.Glass.Cowl
        );
        CarDesign tuned = car with { Frame = car.Frame with { WingTopsFromBumper = fromBumper } };
        float wings = tuned.Frame.WingTopYield!.Value;
        // On crash boxes the ring is raised by the mounts' share without a ring of its own.
        float ring = (tuned.Frame.BumperRingYield ?? 1) / (tuned.Frame.CrashBoxes?.MountYield ?? 1);
        var before = PlainBeams(tuned);
        var after = new CarBuild(tuned).Frame.Beams;
        Assert.Equal(before.Count, after.GroupBy(Key).Count());

        bool Body(FrameNode node) => node.Part == FrameBuilder.Body;
        bool AtStation(FrameNode node) => Body(node) && MathF.Abs(node.Position.X - tuned.Panels.FrontBumper) < 0.01f;
        float from = fromBumper ? tuned.Panels.FrontBumper - 0.01f : tuned.Chassis.FrontAxle;
        bool InZone(FrameBeam beam)
        {
            float x = (beam.A.Position.X + beam.B.Position.X) / 2;
            return x > from && x < tuned.Glass.Cowl;
        }

        float underside = tuned.Body.Underside[tuned.Chassis.FrontAxle];
        bool OnSide(FrameNode node) => MathF.Abs(node.Position.Z) > tuned.Body.HalfWidth[node.Position.X] - 0.2f;
        int raised = 0;
        int rings = 0;
        foreach (var beam in after)
        {
            var old = before[Key(beam)];
            float share = beam.YieldShare / old.YieldShare;
            if (MathF.Abs(share - 1) < 1e-4f)
                continue;
            Assert.True(
                beam.Role == BeamRole.Body && Body(beam.A) && Body(beam.B),
                $"a {beam.Role} beam at x {beam.A.Position.X:0.00} to {beam.B.Position.X:0.00}"
            );
            bool atRing = AtStation(beam.A) && AtStation(beam.B);
            float low = MathF.Min(beam.A.Position.Y, beam.B.Position.Y);
            float high = MathF.Max(beam.A.Position.Y, beam.B.Position.Y);
            bool onTop = fromBumper ? high > underside + 0.4f && low > underside + 0.25f : low > underside + 0.4f;
            bool onWing = beam.Crumple && InZone(beam) && onTop && OnSide(beam.A) && OnSide(beam.B);
            Assert.True(atRing || onWing, $"a beam at {beam.A.Position} to {beam.B.Position}");
            Assert.True(
                MathF.Abs((atRing ? ring : 1) * (onWing ? wings : 1) - share) < 1e-3f,
                $"a beam at {beam.A.Position} to {beam.B.Position} yields at {share:0.###} times its own"
            );
            raised += onWing ? 1 : 0;
            rings += atRing ? 1 : 0;
            if (beam.Length >= RecalibratedLength && beam.Deform > old.Deform)
                Assert.True(beam.Deform <= RestYield(beam, tuned) + 1, $"a beam raised to {beam.Deform:0} N");
        }
        Assert.True(raised >= 4, $"{raised} top-row beams raised");
        Assert.True(rings >= 4, $"{rings} ring beams raised");
    }

    public static TheoryData<string> WithWingTops =>
        [.. Varnok.Forge.Vehicles.Roster.Cars.Where(car => car.Frame.WingTopYield is not null).Select(car => car.File)];

    /// <summary>
    /// What the game gives a car's raised wing tops and ring as it spawns, the recalibration at rest leaves: a car that
    /// has stood crashes as a fresh one. Ahead of the front axle the game softens the nose at spawn, most at the tip, so
    /// a beam there stands below the yield it was written with; a cab-over's wing tops lie there whole, and only the
    /// game's own levels tell whether they keep the rule.
    /// </summary>
    [Theory, MemberData(nameof(WithWingTops))]
    public void A_parked_car_keeps_the_yield_of_its_raised_wing_tops(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var before = PlainBeams(design);
        var raised = new CarBuild(design)
            .Frame.Beams.Where(beam => beam.Length >= RecalibratedLength && beam.Deform > before[Key(beam)].Deform)
            .Select(beam => Ends(beam.A.Id, beam.B.Id))
            .ToHashSet();
        Assert.True(raised.Count >= 4, $"{raised.Count} beams raised");

        using var game = HeadlessGame.OnFlatGround(file);
        var car = game.Player;
        var watched = Enumerable
            .Range(0, car.ar_num_beams)
            .Where(b => raised.Contains(Ends(car.ar_beams[b].p1, car.ar_beams[b].p2)))
            .ToList();
        Assert.Equal(raised.Count, watched.Count);
        var fresh = watched.ToDictionary(b => b, b => car.ar_beams[b].default_beam_deform);
        Assert.True(game.RunUntil(() => car.m_damage_model_state != Actor.DamageModelState.WAITING, seconds: 10));
        foreach (int b in watched)
        {
            float rested = car.ar_beams[b].default_beam_deform;
            Assert.True(
                rested >= 0.999f * fresh[b],
                $"beam {car.ar_beams[b].p1}-{car.ar_beams[b].p2} lowered from {fresh[b]:0} N to {rested:0} N at rest"
            );
        }

        static (int, int) Ends(int a, int b) => (Math.Min(a, b), Math.Max(a, b));
    }
}
