using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Tests.Collision;

/// <summary>Static geometry and measurements for the contact tests.</summary>
public static class Scenery
{
    /// <summary>A parallelogram that faces along u x v.</summary>
    public static void AddQuad(this Collisions world, Vector3 corner, Vector3 u, Vector3 v, string? surface = null)
    {
        ground_model_t? gm = world.getGroundModelByString(surface);
        world.addCollisionTri(corner, corner + u, corner + u + v, gm);
        world.addCollisionTri(corner, corner + u + v, corner + v, gm);
    }

    /// <summary>The four sides of an upright post.</summary>
    public static void AddPole(this Collisions world, Vector3 foot, float width, float height)
    {
        Vector3 outward = Vector3.UnitX * (width / 2);
        for (int side = 0; side < 4; side++)
        {
            Vector3 along = Vector3.Cross(Vector3.UnitY, outward);
            world.AddQuad(foot + outward - along, 2 * along, Vector3.UnitY * height);
            outward = along;
        }
    }

    /// <summary>A point no farther than <paramref name="reach"/> from the origin along any axis.</summary>
    public static Vector3 Point(this Random random, float reach) =>
        (2 * new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) - Vector3.One) * reach;

    public static Vector3 Centre(this Actor actor) =>
        actor.Nodes.ToArray().Aggregate(Vector3.Zero, (sum, node) => sum + node.AbsPosition) / actor.ar_num_nodes;

    public static Vector3 Momentum(this Actor actor) =>
        actor.Nodes.ToArray().Aggregate(Vector3.Zero, (sum, node) => sum + node.mass * node.Velocity);

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");
}

/// <summary>Puts back whatever switches a contact test changes.</summary>
public abstract class ContactTest : IDisposable
{
    public void Dispose()
    {
        App.ResetStatics();
        EngineFixes.ResetStatics();
        CollisionStatics.ResetStatics();
    }
}
