using System.Numerics;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Structure;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class CollisionSkinTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    /// <summary>
    /// Another car's node meets the body only where a collision triangle is: the lattice's triangles left the nose and
    /// the tail open and a hole under every panel, 148 open edges of the hatchback's 620, and a car driven into
    /// another's tail passed on into it. Behind the rear axle every edge of the body's skin is shared by two of its
    /// triangles, which run it opposite ways, so the tail is closed and wound as the skin round it; no triangle is a
    /// sliver, and the skin winds about no point far outside it.
    /// </summary>
    [Theory, MemberData(nameof(Roster))]
    public void The_body_s_collision_skin_is_closed_at_the_tail_and_wound_one_way(string file)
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
                Assert.True(directed.Add(edge), "an edge is run the same way by two triangles");
        }
        var open = directed
            .Where(edge => !directed.Contains((edge.Item2, edge.Item1)))
            .Select(edge => edge.Item1.Position)
            .Where(at => at.X > design.Chassis.RearAxle)
            .ToList();
        Assert.True(open.Count == 0, $"{open.Count} open edges at the tail, such as at {open.FirstOrDefault()}");

        Assert.InRange(Winding(body, frame.Centre!.Position + new Vector3(0, 0, 5)), -0.01, 0.01);
        float sliver = body.Min(cab =>
            Vector3.Cross(cab.B.Position - cab.A.Position, cab.C.Position - cab.A.Position).Length() / 2
        );
        Assert.True(sliver > 1e-4f, $"a triangle of {sliver} m²");
    }

    /// <summary>How many times the triangles wind about a point, positive when they face away from it.</summary>
    private static double Winding(IEnumerable<(FrameNode A, FrameNode B, FrameNode C)> cabs, Vector3 point)
    {
        double sum = 0;
        foreach (var (na, nb, nc) in cabs)
        {
            var (a, b, c) = (na.Position - point, nb.Position - point, nc.Position - point);
            float la = a.Length(),
                lb = b.Length(),
                lc = c.Length();
            float along = la * lb * lc + Vector3.Dot(a, b) * lc + Vector3.Dot(a, c) * lb + Vector3.Dot(b, c) * la;
            sum += 2 * Math.Atan2(Vector3.Dot(a, Vector3.Cross(b, c)), along);
        }
        return sum / (4 * Math.PI);
    }
}
