using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Maths;
using Varnok.Lab.Cars;

namespace Varnok.Tests.Garage;

/// <summary>
/// A garage part on the road: the coupé's GT wing, a deforming part on its boot lid's nodes, rides the lid through a
/// knock, and bends and is torn off with it when the tail is wrecked.
/// </summary>
public sealed class GarageWingCrashTests
{
    private const string Coupe = "vq_arden_c.qorr";

    [Theory]
    [InlineData(15, false)]
    [InlineData(120, true)]
    public void Reversing_into_a_wall_bends_and_tears_the_gt_wing_off_only_when_it_wrecks_the_tail(
        float kmh,
        bool wrecked
    )
    {
        using var ground = ProvingGround.With(Coupe, WithWing);
        var car = ground.Car;
        var wing = car.m_gfx_actor!.m_flexbodies.Single(body =>
            body is { fb_part_slot: "spoiler", fb_mod_hidden: false }
        );
        Assert.Equal("gt", wing.fb_part_option);
        Assert.False(wing.m_rigid);
        ground.Game.RunSeconds(1);
        var lid = car.m_gfx_actor.m_flexbodies.Single(body => body.getOrigMeshName() == "arden-boot.mesh");
        Assert.True(wing.getForsetNodes().All(lid.getForsetNodes().Contains));
        Assert.True(Ties(car, lid) > 0);
        Assert.True(car.getDirection().X < -0.9f, "the car does not stand with its tail to the wall");
        var before = Shape(wing);

        ground.LaunchAtWall(kmh * ProvingGround.KmhToMs);
        ground.Game.RunSeconds(2.5f);

        float bent = Bend(before, Shape(wing));
        Assert.True(wrecked ? bent > 0.05f : bent < 0.01f, $"the wing's shape changed by {bent:0.000} m");
        Assert.Equal(wrecked, Ties(car, lid) == 0);
    }

    /// <summary>Every so many of the wing's drawn points, enough to see a bend without comparing every pair.</summary>
    private const int Sample = 4;

    private static Vector3[] Shape(FlexBody wing) =>
        [.. Enumerable.Range(0, wing.m_vertex_count).Where(vertex => vertex % Sample == 0).Select(wing.getVertexPos)];

    /// <summary>How much the distance between two points of the wing grew or shrank at most: zero for a rigid move.</summary>
    private static float Bend(Vector3[] before, Vector3[] after)
    {
        float most = 0;
        for (int a = 0; a < before.Length; a++)
        {
            for (int b = a + 1; b < before.Length; b++)
            {
                float change = Vector3.Distance(after[a], after[b]) - Vector3.Distance(before[a], before[b]);
                most = MathF.Max(most, MathF.Abs(change));
            }
        }
        return most;
    }

    /// <summary>The car spawns from a saved build with the wing fitted, as a player drives it out of the garage.</summary>
    private static void WithWing(Varnok.Game.World.Maps.SceneMap map)
    {
        var build = new ModBuild { car = Coupe };
        build.SetPart("spoiler", "gt");
        ModRegistry.SaveSlot(Coupe, 1, build, jpeg: null);
        map.defaultVehicleConfig = ModRegistry.Compose("", ModRegistry.SLOT + 1);
        // Tail first towards the wall.
        var start = map.playerSpawn!;
        start.SetPose(start.Position, Geometry.LookRotation(-Vector3.UnitX));
    }

    /// <summary>Unbroken beams from the nodes of the lid that carries the wing to the rest of the car.</summary>
    private static int Ties(Actor car, FlexBody body)
    {
        var lid = body.getForsetNodes().ToHashSet();
        int ties = 0;
        for (int beam = 0; beam < car.ar_num_beams; beam++)
        {
            ref var b = ref car.ar_beams[beam];
            if (!b.bm_broken && lid.Contains(b.p1) != lid.Contains(b.p2))
                ties++;
        }
        return ties;
    }
}
