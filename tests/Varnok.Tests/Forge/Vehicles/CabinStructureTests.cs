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

    /// <summary>How far ahead of the cowl the crumple zone's sections end, in metres: the cowl's station stands for it.</summary>
    private const float CowlGap = 0.06f;

    /// <summary>How far behind the nose they begin, in metres: past the bumper, which folds alone.</summary>
    private const float BumperDepth = 0.3f;

    /// <summary>How far back from the cowl the footwell reaches at the least, in metres: one station of the lattice.</summary>
    private const float FootwellLeast = 0.4f;

    /// <summary>
    /// An offset hit loads one side of the body alone, and what that side's crumple zone carries back must pass the
    /// footwell without folding it: the weakest section through either side of the footwell yields at a higher force
    /// than the strongest section of the crumple zone ahead of it. Since a node's weight caps its beams' springs, on
    /// light nodes the members that run on from the rails yielded like the skin's short beams, and the footwell's
    /// sections were the weaker, by up to a half, even where the rails ran on into the floor.
    /// </summary>
    [Theory]
    [MemberData(nameof(WeighedLoadPaths))]
    public void Each_side_of_the_footwell_outlasts_the_crumple_zone_ahead_of_it(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var frame = new CarBuild(design).Frame;
        float cowl = design.Glass.Cowl;
        float footwellEnd = MathF.Max(design.Cabin.EyeX - 0.55f, cowl + FootwellLeast);
        foreach (int side in (int[])[1, -1])
        {
            float crumple = Sections(design.Body.Front + BumperDepth, cowl - CowlGap)
                .Max(x => HalfSection(frame, x, side));
            float footwell = Sections(cowl + CowlGap / 2, footwellEnd).Min(x => HalfSection(frame, x, side));
            Assert.True(
                footwell > crumple,
                $"side {side}: footwell {footwell / 1000:0} kN, crumple zone {crumple / 1000:0} kN"
            );
        }
    }

    private static IEnumerable<float> Sections(float from, float to)
    {
        for (float x = from; x < to; x += 0.02f)
            yield return x;
    }

    /// <summary>The force at which the body's beams across a section of one side yield, summed along the car's length.</summary>
    private static float HalfSection(CarFrame frame, float x, int side) =>
        frame
            .Beams.Where(beam =>
                beam.Role == BeamRole.Body
                && beam.A.Part == FrameBuilder.Body
                && beam.B.Part == FrameBuilder.Body
                && MathF.Min(beam.A.Position.X, beam.B.Position.X) < x
                && MathF.Max(beam.A.Position.X, beam.B.Position.X) >= x
                && (beam.A.Position.Z + beam.B.Position.Z) / 2 * side > 0.05f
            )
            .Sum(beam => beam.Deform * MathF.Abs(beam.A.Position.X - beam.B.Position.X) / beam.Length);

    public static TheoryData<string> WeighedLoadPaths =>
        [.. Varnok.Forge.Vehicles.Roster.Cars.Where(car => car.Frame.LoadPathMass is not null).Select(car => car.File)];

    public static TheoryData<string> Cars =>
        [.. Varnok.Forge.Vehicles.Roster.Cars.Where(car => car.Frame.FootwellMembers).Select(car => car.File)];
}
