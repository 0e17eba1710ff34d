using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Maths;
using Varnok.Lab.Cars;

namespace Varnok.Tests.Garage;

/// <summary>
/// A garage part on the road: the coupé's GT wing, a rigid kit part on its boot lid, rides the lid through a knock and
/// is torn off with it when the tail is wrecked.
/// </summary>
/// <remarks>
/// Torn off, the wing has no tie left to the car. Whether it also breaks from the lid as the loose lid tumbles is left
/// open: the lid may come off whole, the wing still fitted to it.
/// </remarks>
public sealed class GarageWingCrashTests
{
    private const string Coupe = "vq_arden_c.qorr";

    [Theory]
    [InlineData(15, false)]
    [InlineData(120, true)]
    public void Reversing_into_a_wall_tears_the_gt_wing_off_only_when_it_wrecks_the_tail(float kmh, bool tornOff)
    {
        using var ground = ProvingGround.With(Coupe, WithWing);
        var car = ground.Car;
        var wing = car.m_gfx_actor!.m_flexbodies.Single(body =>
            body is { fb_part_slot: "spoiler", fb_mod_hidden: false }
        );
        Assert.Equal("gt", wing.fb_part_option);
        ground.Game.RunSeconds(1);
        Assert.True(Ties(car, wing) > 0);
        Assert.True(car.getDirection().X < -0.9f, "the car does not stand with its tail to the wall");

        ground.LaunchAtWall(kmh * ProvingGround.KmhToMs);
        ground.Game.RunSeconds(2.5f);

        Assert.Equal(tornOff, Ties(car, wing) == 0);
        if (!tornOff)
            Assert.False(wing.IsRigidBroken);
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

    /// <summary>Unbroken beams from the nodes that carry the wing to the rest of the car.</summary>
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
