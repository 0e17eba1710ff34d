using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Structure;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class CabinStructureTests
{
    /// <summary>How far behind the cowl a member that carries the front into the cabin's floor reaches, in metres.</summary>
    private const float MemberSpan = 0.6f;

    /// <summary>How high above the underside the footwell's floor reaches, in metres.</summary>
    private const float FloorHeight = 0.35f;

    /// <summary>
    /// The cabin begins at the lattice's station at the cowl, which the front door's edge takes a few centimetres ahead
    /// of it: measured from the cowl itself, the cabin's members began a station behind, the footwell's floor was the
    /// weakest section of the whole body, and an offset hit drove it back 0.5 to 1.3 m; no member crossed it. On each
    /// side, the sill and the floor's edge run from the cowl's station through the footwell into the cabin's floor,
    /// stiffer than its skin, and the rails with them where a car runs its rails on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void Floor_members_run_from_the_cowl_through_the_footwell(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var frame = new CarBuild(design).Frame;
        float cowl = design.Glass.Cowl;
        bool Low(FrameNode node) => node.Position.Y < design.Body.Underside[node.Position.X] + FloorHeight;
        bool AtCowl(FrameNode node) => MathF.Abs(node.Position.X - cowl) < 0.07f && Low(node);
        bool InFloor(FrameNode node) => node.Position.X > cowl + MemberSpan && Low(node);
        foreach (int side in (int[])[1, -1])
        {
            int members = frame.Beams.Count(beam =>
                beam.A.Part == FrameBuilder.Body
                && beam.B.Part == FrameBuilder.Body
                && beam.Role == BeamRole.Body
                && ((AtCowl(beam.A) && InFloor(beam.B)) || (AtCowl(beam.B) && InFloor(beam.A)))
                && (beam.A.Position.Z + beam.B.Position.Z) * side > 0.2f
            );
            Assert.True(members >= 2, $"{members} floor members on side {side}");
        }
    }

    public static TheoryData<string> Cars =>
        [.. Varnok.Forge.Vehicles.Roster.Cars.Where(car => car.Frame.FootwellMembers).Select(car => car.File)];
}
