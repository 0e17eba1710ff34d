using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World.Maps;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;
using Varnok.Lab.Listen;

namespace Varnok.Tests.Dummy;

/// <summary>The driver thrown out of its own side: through the window, through the burst door, and rolled out.</summary>
public sealed class SideExitTests
{
    /// <summary>A kerb on either side of the start, 3.2 m out, that trips a car sliding sideways into it.</summary>
    private static void Kerbs(SceneMap map)
    {
        foreach (int side in new[] { -1, 1 })
        {
            var centre = new Vector3(
                HeadlessGame.FlatStart.X,
                KerbHeight / 2 - KerbBuried,
                -HeadlessGame.FlatStart.Z + side * KerbOut
            );
            var half = new Vector3(15, KerbHeight / 2 + KerbBuried, 0.3f);
            ProvingGround.AddBlock(map, "Kerb" + side, new Solid(centre, half, Quaternion.Identity));
        }
    }

    private const float KerbHeight = 0.35f;
    private const float KerbBuried = 0.1f;
    private const float KerbOut = 3.2f;

    private static void Wake(Actor car)
    {
        car.ar_state = ActorState.LOCAL_SIMULATED;
        car.ResetSleepCounters();
    }

    /// <summary>As an earlier hit would: the latch and the ties along the door's free edges burst, and it swings out.</summary>
    private static void BurstDoor(ProvingGround ground, CrashDummyCabin cabin)
    {
        var car = ground.Car;
        var panel = car.m_panels![cabin.door_panel];
        Assert.True(cabin.Frame(car.ar_nodes, out var o, out var r, out var u, out var f));
        float Ahead(int node) =>
            CrashDummyCabin.WorldToLocal(QorSpace.ToRender(car.ar_nodes[node].AbsPosition), o, r, u, f).Z;
        float front = panel.nodes.Max(Ahead);
        var hinged = panel.nodes.Where(node => Ahead(node) > front - 0.15f).ToHashSet();
        foreach (int beam in panel.latch)
            car.ar_beams[beam].Break();
        foreach (int beam in panel.links)
        {
            if (!hinged.Contains(car.ar_beams[beam].p1) && !hinged.Contains(car.ar_beams[beam].p2))
                car.ar_beams[beam].Break();
        }
        car.m_soa_dirty = true;
        foreach (int node in cabin.m_door_latch_n)
            car.ar_nodes[node].Velocity += ProtocolTrials.DriversSide(car) * 3;
        Wake(car);
        ground.Game.RunSeconds(1);
        Assert.True(cabin.DoorOpen, "the burst door swung open");
    }

    /// <summary>Rolls the car toward its far side at speed, so that its driver's side rises and it goes over.</summary>
    private static void RollOver(Actor car)
    {
        var heading = Vector3.Normalize(car.getDirection() with { Y = 0 });
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ProtocolTrials.DriversSide(car)));
        var centre = Stunts.MeanPosition(car);
        for (int i = 0; i < car.ar_num_nodes; i++)
        {
            var arm = car.ar_nodes[i].AbsPosition - centre;
            car.ar_nodes[i].Velocity = heading * 12 + Vector3.Cross(-RollRate * axis, arm) + Vector3.UnitY * 3;
        }
        Wake(car);
    }

    /// <summary>Roll rate given to the car, rad/s.</summary>
    private const float RollRate = 6;

    [Theory]
    [InlineData("vq_mammoth.qorr", CrashDummyCabin.KIND_WINDOW)]
    [InlineData("vq_arden_c.qorr", CrashDummyCabin.KIND_DOOR)]
    [InlineData("vq_kite_h.qorr", CrashDummyCabin.KIND_ROLL)]
    public void A_side_crash_throws_the_driver_out_of_its_own_side(string vehicle, int kind)
    {
        using var ground = ProvingGround.With(vehicle, Kerbs);
        ground.Game.RunSeconds(2);
        var driver = CrashDummySystem.Driver!;
        var cabin = driver.cabin!;
        var car = ground.Car;
        var side = ProtocolTrials.DriversSide(car);

        if (kind == CrashDummyCabin.KIND_ROLL)
        {
            RollOver(car);
        }
        else
        {
            if (kind == CrashDummyCabin.KIND_DOOR)
                BurstDoor(ground, cabin);
            // Sliding sideways, driver's side first, into the kerb.
            ProvingGround.SetMoving(car, side * (kind == CrashDummyCabin.KIND_DOOR ? 9 : 15));
            Wake(car);
        }

        Assert.True(ground.Game.RunUntil(() => driver.mode != CrashDummyMode.SEATED, seconds: 4), "still seated");
        Assert.Equal(CrashDummyMode.CABIN, driver.mode);
        Assert.Equal(kind, cabin.exit_kind);
        Assert.Equal(cabin.near_side, cabin.side_mode);
        int window = cabin.near_side < 0 ? CrashDummyCabin.GLASS_LEFT : CrashDummyCabin.GLASS_RIGHT;
        if (kind == CrashDummyCabin.KIND_WINDOW)
            Assert.True(cabin.m_glass_open[window]);
        // The way out through a burst door is the slowest of the three: the dummy is guided past the door's leaf.
        Assert.True(ground.Game.RunUntil(() => driver.mode != CrashDummyMode.CABIN, seconds: 8), "never got out");
        Assert.Contains(driver.mode, new[] { CrashDummyMode.FREE, CrashDummyMode.FROZEN });
    }
}
