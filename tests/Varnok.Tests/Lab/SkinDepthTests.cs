using System.Numerics;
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

    /// <summary>The unit box, and a floor, two side walls and an end over its +x face, each facing the hollow.</summary>
    private static (Vector3 A, Vector3 B, Vector3 C)[] BodyWithPanels()
    {
        var skin = new List<(Vector3, Vector3, Vector3)>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            skin.Add((a, b, c));
            skin.Add((a, c, d));
        }
        Quad(new(0, 0, 0), new(0, 0, 1), new(0, 1, 1), new(0, 1, 0));
        Quad(new(1, 0, 0), new(1, 1, 0), new(1, 1, 1), new(1, 0, 1));
        Quad(new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1));
        Quad(new(0, 1, 0), new(0, 1, 1), new(1, 1, 1), new(1, 1, 0));
        Quad(new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0));
        Quad(new(0, 0, 1), new(1, 0, 1), new(1, 1, 1), new(0, 1, 1));

        Quad(new(1, 0.3f, 0), new(1, 0.3f, 1), new(1.6f, 0.3f, 1), new(1.6f, 0.3f, 0));
        Quad(new(1, 0.3f, 0), new(1.6f, 0.3f, 0), new(1.6f, 1, 0), new(1, 1, 0));
        Quad(new(1, 0.3f, 1), new(1, 1, 1), new(1.6f, 1, 1), new(1.6f, 0.3f, 1));
        Quad(new(1.02f, 0.3f, 0), new(1.02f, 1, 0), new(1.02f, 1, 1), new(1.02f, 0.3f, 1));
        return [.. skin];
    }
}
