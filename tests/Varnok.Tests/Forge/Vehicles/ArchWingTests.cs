using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Structure;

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

    /// <summary>A beam by what it joins: the parts and places of its ends, in either order.</summary>
    private static (string, Vector3, string, Vector3) Key(FrameBeam beam) =>
        string.CompareOrdinal(beam.A.Part, beam.B.Part) < 0
        || (beam.A.Part == beam.B.Part && beam.A.Position.X <= beam.B.Position.X)
            ? (beam.A.Part, beam.A.Position, beam.B.Part, beam.B.Position)
            : (beam.B.Part, beam.B.Position, beam.A.Part, beam.A.Position);

    /// <summary>
    /// The wings' top rows over the front arches and the ring at the front bumper's station yield at shares of their
    /// own, and nothing else of the car changes: only the body's beams between body nodes high on the sides over the
    /// arch, between the front axle and the cowl, and those across the bumper's station move, each by its share; and
    /// none rises past what the recalibration at rest leaves, or a car that has stood would crash unlike a fresh one. The
    /// tail, a crumple zone too, keeps its own yield.
    /// </summary>
    [Fact]
    public void The_wing_tops_over_the_arches_and_the_bumper_ring_yield_at_their_shares_and_nothing_else_moves()
    {
        var tuned = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.Frame.WingTopYield is not null);
        float wings = tuned.Frame.WingTopYield!.Value;
        float ring = tuned.Frame.BumperRingYield ?? 1;
        var plain = tuned with { Frame = tuned.Frame with { WingTopYield = null, BumperRingYield = null } };
        var before = new CarBuild(plain)
            .Frame.Beams.GroupBy(Key)
            .ToDictionary(group => group.Key, group => group.First());
        var after = new CarBuild(tuned).Frame.Beams;
        Assert.Equal(before.Count, after.GroupBy(Key).Count());

        bool Body(FrameNode node) => node.Part == FrameBuilder.Body;
        bool AtStation(FrameNode node) => Body(node) && MathF.Abs(node.Position.X - tuned.Panels.FrontBumper) < 0.01f;
        bool OverArch(FrameBeam beam)
        {
            float x = (beam.A.Position.X + beam.B.Position.X) / 2;
            return x > tuned.Chassis.FrontAxle && x < tuned.Glass.Cowl;
        }

        float shoulder = tuned.Body.Underside[tuned.Chassis.FrontAxle] + 0.4f;
        int raised = 0;
        int rings = 0;
        foreach (var beam in after)
        {
            var old = before[Key(beam)];
            float share = beam.YieldShare / old.YieldShare;
            if (MathF.Abs(share - 1) < 1e-4f)
                continue;
            Assert.True(beam.Role == BeamRole.Body && Body(beam.A) && Body(beam.B), "a beam of a panel or the chassis");
            bool atRing = AtStation(beam.A) && AtStation(beam.B);
            Assert.True(atRing || OverArch(beam), $"a beam at x {beam.A.Position.X:0.00} to {beam.B.Position.X:0.00}");
            if (atRing)
            {
                Assert.Equal(ring, share, 3);
                rings++;
            }
            else
            {
                bool high = MathF.Min(beam.A.Position.Y, beam.B.Position.Y) > shoulder;
                Assert.True(
                    high && MathF.Abs(beam.A.Position.Z) > 0.2f && MathF.Abs(beam.B.Position.Z) > 0.2f,
                    "off the wing's top"
                );
                Assert.Equal(wings, share, 3);
                raised++;
            }
            if (beam.Length >= RecalibratedLength && beam.Deform > old.Deform)
                Assert.True(beam.Deform <= RestYield(beam, tuned) + 1, $"a beam raised to {beam.Deform:0} N");
        }
        Assert.True(raised >= 4, $"{raised} top-row beams raised");
        Assert.True(rings >= 4, $"{rings} ring beams raised");
    }
}
