using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Forge.Vehicles.Structure;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class BumperCrashBoxTests
{
    private static readonly BumperCrashBoxes Boxes = new(BoxYield: 0.5f, MountYield: 3);

    /// <summary>The shortest beam, in metres, whose yield the game's recalibration at rest lowers.</summary>
    private const float RecalibratedLength = 0.15f;

    /// <summary>
    /// The yield, in newtons, that the game's recalibration at rest leaves a long beam at or under: 1 % strain, half
    /// the car's weight, 1 kN.
    /// </summary>
    private static float RestYield(FrameBeam beam, CarDesign design) =>
        MathF.Max(MathF.Max(0.01f * beam.Spring * beam.Length, design.Chassis.Mass * 9.807f / 2), 1000);

    private static CarFrame Build(CarDesign design) => new CarBuild(design).Frame;

    private static bool OnBumper(FrameNode node) => node.Part == PanelRegion.FrontBumperName;

    /// <summary>A beam by what it joins: the parts and places of its ends, in either order.</summary>
    private static (string, Vector3, string, Vector3) Key(FrameBeam beam) =>
        string.CompareOrdinal(beam.A.Part, beam.B.Part) < 0
        || (beam.A.Part == beam.B.Part && beam.A.Position.X <= beam.B.Position.X)
            ? (beam.A.Part, beam.A.Position, beam.B.Part, beam.B.Position)
            : (beam.B.Part, beam.B.Position, beam.A.Part, beam.A.Position);

    /// <summary>
    /// On crash boxes, the front bumper is tied to the body from its back alone, by mounts that yield at the mounts'
    /// share of a plain tie, as the body's beams across the station behind it do, the long ones no higher than the
    /// recalibration at rest leaves them; the bumper's beams from its back to its face yield at the boxes' share; braces
    /// the plain bumper lacks run inside it from its face to its back's lowest nodes, weaker than the boxes; every other
    /// beam of the car is the plain car's, with the plain car's share.
    /// </summary>
    [Fact]
    public void The_bumper_hangs_on_its_back_and_folds_at_its_boxes_and_the_rest_of_the_car_is_as_it_was()
    {
        var plain = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == "vq_arden_c.qorr");
        plain = plain with { Frame = plain.Frame with { CrashBoxes = null } };
        var boxed = plain with { Frame = plain.Frame with { CrashBoxes = Boxes } };
        var before = Build(plain).Beams.GroupBy(Key).ToDictionary(group => group.Key, group => group.First());
        var after = Build(boxed).Beams;
        float back = after.Where(beam => OnBumper(beam.A)).Max(beam => beam.A.Position.X);
        bool AtBack(FrameNode node) => MathF.Abs(node.Position.X - back) < 0.01f;
        bool AtStation(FrameNode node) =>
            node.Part == FrameBuilder.Body && MathF.Abs(node.Position.X - boxed.Panels.FrontBumper) < 0.01f;

        var feet = after
            .SelectMany(beam => (FrameNode[])[beam.A, beam.B])
            .Where(node => OnBumper(node) && AtBack(node))
            .GroupBy(node => MathF.Sign(node.Position.Z))
            .Select(side => side.MinBy(node => node.Position.Y)!)
            .ToHashSet();

        int mounts = 0;
        int boxes = 0;
        int kept = 0;
        int braces = 0;
        foreach (var beam in after)
        {
            if (!before.ContainsKey(Key(beam)))
            {
                Assert.True(OnBumper(beam.A) && OnBumper(beam.B), "a new beam outside the bumper");
                Assert.True(feet.Contains(beam.A) != feet.Contains(beam.B), "a brace that does not end at a back foot");
                Assert.True(beam.YieldShare < Boxes.BoxYield, $"a brace at {beam.YieldShare} of a bumper beam's yield");
                braces++;
                continue;
            }
            float share = beam.YieldShare / before[Key(beam)].YieldShare;
            bool tie = OnBumper(beam.A) != OnBumper(beam.B) && beam.Role != BeamRole.Dangle;
            bool box = OnBumper(beam.A) && OnBumper(beam.B) && AtBack(beam.A) != AtBack(beam.B);
            bool ring = beam.Role == BeamRole.Body && AtStation(beam.A) && AtStation(beam.B);
            if (tie)
            {
                Assert.True(AtBack(OnBumper(beam.A) ? beam.A : beam.B), "a tie from the bumper's face");
                Assert.Equal(BeamRole.Tie, beam.Role);
                mounts++;
            }
            else if (box)
            {
                boxes++;
            }
            float expected =
                tie || ring ? Boxes.MountYield
                : box ? Boxes.BoxYield
                : 1;
            Assert.Equal(expected, share, 3);
            if (ring && beam.Length >= RecalibratedLength)
            {
                Assert.True(beam.Deform <= RestYield(beam, boxed) + 1, $"a ring beam at {beam.Deform:0} N");
                kept += beam.Deform < before[Key(beam)].Deform * Boxes.MountYield - 1 ? 1 : 0;
            }
        }
        Assert.True(kept > 0, "no long ring beam held to the level kept at rest");
        Assert.True(mounts >= 6, $"{mounts} mounts");
        Assert.True(boxes >= 12, $"{boxes} box beams");
        Assert.True(braces >= 2, $"{braces} face braces");
    }
}
