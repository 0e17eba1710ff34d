using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class CollisionSkinTests
{
    /// <summary>
    /// Another car's node meets the body only where a collision triangle is: the lattice's triangles left the nose and
    /// the tail open and a hole under every panel, 148 open edges of the hatchback's 620, and a car driven into
    /// another's tail passed on into it. Every edge of the body's skin is shared by two of its triangles, which run it
    /// opposite ways, so the skin is closed and wound one way, and the cabin's floor lies inside it; no triangle is a
    /// sliver. On the four-door off-roaders the front's holes run together from the nose round the whole cabin, and are
    /// parted along the body's surface.
    /// </summary>
    [Theory]
    [InlineData("vq_arden_c.qorr")]
    [InlineData("vq_kite_h.qorr")]
    [InlineData("vq_ironclad.qorr")]
    [InlineData("vq_drover.qorr")]
    [InlineData("vq_grizzly.qorr")]
    [InlineData("vq_mammoth.qorr")]
    [InlineData("vq_brawler.qorr")]
    [InlineData("vq_wren_76.qorr")]
    [InlineData("vq_scythe.qorr")]
    [InlineData("vq_anvil_69.qorr")]
    [InlineData("vq_halcyon.qorr")]
    [InlineData("vq_calder_s.qorr")]
    [InlineData("vq_onyx_c.qorr")]
    [InlineData("vq_ravager.qorr")]
    [InlineData("vq_stormline_97.qorr")]
    [InlineData("vq_zenith_r.qorr")]
    public void The_body_s_collision_skin_is_closed_and_wound_outwards(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var frame = new CarBuild(design).Frame;
        var body = frame
            .Cabs.Where(cab => cab.A.Part == FrameBuilder.Body && cab.B.Part == cab.A.Part && cab.C.Part == cab.A.Part)
            .ToList();
        var directed = new HashSet<(FrameNode, FrameNode)>();
        foreach (var (a, b, c) in body)
        {
            foreach (var edge in ((FrameNode, FrameNode)[])[(a, b), (b, c), (c, a)])
                Assert.True(
                    directed.Add(edge),
                    $"an edge is run the same way by two triangles, at {edge.Item1.Position}"
                );
        }
        var open = directed.Where(edge => !directed.Contains((edge.Item2, edge.Item1))).ToList();
        Assert.True(open.Count == 0, $"{open.Count} open edges, such as at {open.FirstOrDefault().Item1?.Position}");

        Assert.Equal(1, SkinCloser.Winding(body, frame.Centre!.Position), 0.01);
        Assert.Equal(0, SkinCloser.Winding(body, frame.Centre!.Position + new Vector3(0, 0, 5)), 0.01);
        float sliver = body.Min(cab =>
            Vector3.Cross(cab.B.Position - cab.A.Position, cab.C.Position - cab.A.Position).Length() / 2
        );
        Assert.True(sliver > 1e-4f, $"a triangle of {sliver} m²");
    }

    /// <summary>
    /// The rear bumper's collision triangles are an open sheet over a hollow in the body's closed skin; another car's
    /// nodes went in round the sheet's edge and sat between the two, where neither pushed them out. Every edge of the
    /// sheet is run back the other way by a triangle that joins it to a node of the body's skin, so the two wind as one
    /// surface round the hollow.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void The_rear_bumper_s_sheet_is_joined_to_the_body_s_skin_all_round_its_edge(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var frame = new CarBuild(design).Frame;
        bool OnBumper(FrameNode node) => node.Part == PanelRegion.RearBumperName;
        var skin = frame
            .Cabs.Where(cab => cab.A.Part == FrameBuilder.Body && cab.B.Part == cab.A.Part && cab.C.Part == cab.A.Part)
            .SelectMany(cab => (FrameNode[])[cab.A, cab.B, cab.C])
            .ToHashSet();
        var sheet = frame.Cabs.Where(cab => OnBumper(cab.A) && OnBumper(cab.B) && OnBumper(cab.C)).ToList();
        var bridges = frame
            .Cabs.Where(cab =>
                ((FrameNode[])[cab.A, cab.B, cab.C]).Any(OnBumper)
                && ((FrameNode[])[cab.A, cab.B, cab.C]).Any(node => !OnBumper(node))
            )
            .ToList();
        Assert.NotEmpty(sheet);
        Assert.All(bridges, cab =>
            Assert.All((FrameNode[])[cab.A, cab.B, cab.C], n => Assert.True(OnBumper(n) || skin.Contains(n)))
        );
        var directed = new HashSet<(FrameNode, FrameNode)>();
        foreach (var (a, b, c) in sheet.Concat(bridges))
            directed.UnionWith([(a, b), (b, c), (c, a)]);
        foreach (var (a, b, c) in sheet)
        {
            foreach (var (from, to) in ((FrameNode, FrameNode)[])[(a, b), (b, c), (c, a)])
                Assert.True(directed.Contains((to, from)), $"the bumper's edge at {from.Position} is open");
        }
    }

    /// <summary>
    /// A contacter meets the car's own collision triangles as well as other cars'. One that stood within the collision
    /// range of its own skin, as a rail's end on the nose's end face did, pushed on it at rest and strained the nose as
    /// the car stood. Every contacter stands clear of its own skin; the cars whose rails meet other cars have them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void Contacters_stand_clear_of_their_own_skin(string file)
    {
        var design = Varnok.Forge.Vehicles.Roster.Cars.First(car => car.File == file);
        var frame = new CarBuild(design).Frame;
        foreach (var node in frame.Nodes.Where(node => node.Contacter))
        {
            float nearest = frame.Cabs.Min(cab => SkinCloser.Distance(node.Position, cab));
            Assert.True(nearest > SimConstants.DEFAULT_COLLISION_RANGE, $"{node} lies {nearest} m from its own skin");
        }
        int rails = frame.Nodes.Count(node => node.Contacter && node.Part == FrameBuilder.Body);
        if (design.Frame.RailContacters)
            Assert.True(rails >= 8, $"only {rails} rail nodes are contacters");
        else
            Assert.Equal(0, rails);
    }

    public static TheoryData<string> Cars => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];
}
