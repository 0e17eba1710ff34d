using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Lab.Cars;

namespace Varnok.Tests.Lab;

/// <summary>
/// The protocols' inside test on a skin built by hand: a closed box for the body, wound outwards, and open panels
/// over its end that face into a hollow between them, as a bumper, the wings beside it and the tailgate above do.
/// The panels wind about a point in the hollow by more than half a turn, the other way; counted by its size alone,
/// that point lay inside the car, as deep as its distance to the nearest panel.
/// </summary>
public sealed class SkinDepthTests
{
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.96f, 0.6f, 0.5f, 0.04f)]
    [InlineData(1.1f, 0.4f, 0.5f, 0)]
    [InlineData(1.3f, 0.6f, 0.5f, 0)]
    [InlineData(3, 3, 3, 0)]
    public void A_point_lies_inside_the_body_as_deep_as_its_nearest_face_and_outside_in_front_of_a_panel(
        float x,
        float y,
        float z,
        float depth
    )
    {
        Assert.Equal(depth, CollisionSkin.Depth(BodyWithPanels(), new(x, y, z)), 3);
    }

    /// <summary>
    /// A sheet that faces out over a hollow before the body's nose, as a bonnet and a bumper do, winds about a point in
    /// the hollow by more than half a turn the way the skin does; the point lies outside the closed skin and clear of
    /// every triangle, and counted as inside, as deep as the sheet is from it. Only a sheet joined to the body all
    /// round its edge closes the hollow, which is then inside.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0.15f)]
    public void A_point_under_a_sheet_lies_inside_only_where_the_sheet_is_joined_to_the_body_all_round(
        bool joined,
        float depth
    )
    {
        var (corners, triangles, parts) = BodyWithNoseCap(joined);
        int[] closed = CollisionSkin.ClosedPart(triangles, parts);
        (Vector3, Vector3, Vector3)[] skin =
        [
            .. closed.Select(i => (corners[triangles[i].A], corners[triangles[i].B], corners[triangles[i].C])),
        ];

        Assert.Equal(depth, CollisionSkin.Depth(skin, new(1.25f, 0.6f, 0.5f)), 3);
    }

    /// <summary>
    /// The unit box, and over its +x face a cap of four sheets facing out: its end at x = 1.4, its top and its sides;
    /// open underneath and standing off the box, or joined to the box's corners with a floor under it.
    /// </summary>
    private static (List<Vector3> Corners, (int A, int B, int C)[] Triangles, int[] Parts) BodyWithNoseCap(bool joined)
    {
        var corners = new List<Vector3>();
        var triangles = new List<(int, int, int)>();
        int Corner(Vector3 at)
        {
            int found = corners.IndexOf(at);
            if (found >= 0)
                return found;
            corners.Add(at);
            return corners.Count - 1;
        }
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            triangles.Add((Corner(a), Corner(b), Corner(c)));
            triangles.Add((Corner(a), Corner(c), Corner(d)));
        }
        UnitBox(Quad);

        float root = joined ? 1 : 1.05f;
        Quad(new(1.4f, 0, 0), new(1.4f, 1, 0), new(1.4f, 1, 1), new(1.4f, 0, 1));
        Quad(new(root, 1, 0), new(root, 1, 1), new(1.4f, 1, 1), new(1.4f, 1, 0));
        Quad(new(root, 0, 0), new(root, 1, 0), new(1.4f, 1, 0), new(1.4f, 0, 0));
        Quad(new(root, 0, 1), new(1.4f, 0, 1), new(1.4f, 1, 1), new(root, 1, 1));
        if (joined)
            Quad(new(1, 0, 0), new(1.4f, 0, 0), new(1.4f, 0, 1), new(1, 0, 1));
        int[] parts = [.. corners.Select(at => at.X <= 1 ? Actor.PART_BODY : 1)];
        return (corners, [.. triangles], parts);
    }

    /// <summary>The unit box, and a floor, two side walls and an end over its +x face, each facing the hollow.</summary>
    private static (Vector3 A, Vector3 B, Vector3 C)[] BodyWithPanels()
    {
        var skin = new List<(Vector3, Vector3, Vector3)>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            skin.Add((a, b, c));
            skin.Add((a, c, d));
        }
        UnitBox(Quad);

        Quad(new(1, 0.3f, 0), new(1, 0.3f, 1), new(1.6f, 0.3f, 1), new(1.6f, 0.3f, 0));
        Quad(new(1, 0.3f, 0), new(1.6f, 0.3f, 0), new(1.6f, 1, 0), new(1, 1, 0));
        Quad(new(1, 0.3f, 1), new(1, 1, 1), new(1.6f, 1, 1), new(1.6f, 0.3f, 1));
        Quad(new(1.02f, 0.3f, 0), new(1.02f, 1, 0), new(1.02f, 1, 1), new(1.02f, 0.3f, 1));
        return [.. skin];
    }

    /// <summary>The unit box's six faces, each a quad of its four corners in turn, wound as the body skins are.</summary>
    private static void UnitBox(Action<Vector3, Vector3, Vector3, Vector3> quad)
    {
        quad(new(0, 0, 0), new(0, 0, 1), new(0, 1, 1), new(0, 1, 0));
        quad(new(1, 0, 0), new(1, 1, 0), new(1, 1, 1), new(1, 0, 1));
        quad(new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1));
        quad(new(0, 1, 0), new(0, 1, 1), new(1, 1, 1), new(1, 1, 0));
        quad(new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0));
        quad(new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1));
    }
}
