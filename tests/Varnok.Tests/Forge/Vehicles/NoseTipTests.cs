using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Structure;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class NoseTipTests
{
    private static readonly NoseCrumple Tip = new(Depth: 0.4f, Yield: 0.3f);

    /// <summary>A beam by its role and what it joins: the parts and places of its ends, in either order.</summary>
    private static (BeamRole, string, Vector3, string, Vector3) Key(FrameBeam beam) =>
        beam.A.Position.X <= beam.B.Position.X
            ? (beam.Role, beam.A.Part, beam.A.Position, beam.B.Part, beam.B.Position)
            : (beam.Role, beam.B.Part, beam.B.Position, beam.A.Part, beam.A.Position);

    /// <summary>
    /// A soft nose tip softens the body's beams of the bay behind the front bumper's station and nothing ahead of it:
    /// a tip that took in the first station's beams ahead of the bumper's station yielded in a 15 km/h knock. Short
    /// beams, which the recalibration at rest leaves alone, and every other beam keep the plain car's yield.
    /// </summary>
    [Fact]
    public void A_soft_nose_tip_softens_the_body_behind_the_bumpers_station_alone()
    {
        var plain = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == "vq_ravager.qorr");
        plain = plain with { Frame = plain.Frame with { NoseTip = null } };
        var tipped = plain with { Frame = plain.Frame with { NoseTip = Tip } };
        var before = new CarBuild(plain)
            .Frame.Beams.GroupBy(Key)
            .ToDictionary(group => group.Key, group => group.First());
        var after = new CarBuild(tipped).Frame.Beams;
        float station = plain.Panels.FrontBumper - 0.01f;
        float end = plain.Body.Front + Tip.Depth;

        int softened = 0;
        foreach (var beam in after)
        {
            var old = before[Key(beam)];
            if (beam.YieldShare == old.YieldShare && beam.Crumple == old.Crumple)
                continue;
            Assert.Equal(BeamRole.Body, beam.Role);
            Assert.True(
                beam.A.Part == FrameBuilder.Body && beam.B.Part == FrameBuilder.Body,
                "a softened beam off the body"
            );
            Assert.True(
                beam.A.Position.X >= station && beam.B.Position.X >= station,
                "a softened beam ahead of the bumper's station"
            );
            Assert.True((beam.A.Position.X + beam.B.Position.X) / 2 < end, "a softened beam behind the tip");
            Assert.True(beam.Length >= 0.15f, $"a softened beam of {beam.Length:0.000} m");
            Assert.True(beam.Crumple);
            Assert.Equal(Tip.Yield, beam.YieldShare / old.YieldShare, 3);
            softened++;
        }
        Assert.True(softened >= 8, $"{softened} softened beams");
    }
}
