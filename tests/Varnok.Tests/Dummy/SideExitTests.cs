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
    /// <summary>A kerb or a low wall on either side of the start, 3.2 m out, of the given height above the ground.</summary>
    private static Action<SceneMap> Kerbs(float height) =>
        map =>
        {
            foreach (int side in new[] { -1, 1 })
            {
                var centre = new Vector3(
                    HeadlessGame.FlatStart.X,
                    height / 2 - KerbBuried,
                    -HeadlessGame.FlatStart.Z + side * KerbOut
                );
                var half = new Vector3(15, height / 2 + KerbBuried, 0.3f);
                ProvingGround.AddBlock(map, "Kerb" + side, new Solid(centre, half, Quaternion.Identity));
            }
        };

    /// <summary>Height of a kerb, m: a car sliding sideways into it trips over it.</summary>
    private const float KerbHeight = 0.35f;

    /// <summary>
    /// Height of a low wall, m: it stops a car sliding sideways into it at its sill and leaves it on its wheels, and
    /// the driver thrown out of the window flies on over it. A car tripped by a kerb rolls over its driver's side onto
    /// the thrown driver, and whether he gets clean out from under it changes from one speed to the next.
    /// </summary>
    private const float LowWallHeight = 0.7f;

    private const float KerbBuried = 0.1f;
    private const float KerbOut = 3.2f;

    private static void Wake(Actor car)
    {
        car.ar_state = ActorState.LOCAL_SIMULATED;
        car.ResetSleepCounters();
    }

    /// <summary>As an earlier hit would: the latch bursts, the ties along the door's free edges go with it, and it swings out.</summary>
    private static void BurstDoor(ProvingGround ground, CrashDummyCabin cabin)
    {
        var car = ground.Car;
        car.DetachGroup(car.DoorPanelLatchGroup(cabin.door_panel));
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
            car.ar_nodes[i].Velocity = heading * 12 + Vector3.Cross(-RollRate * axis, arm) + Vector3.UnitY * RollLift;
        }
        Wake(car);
    }

    /// <summary>Roll rate given to the car, rad/s.</summary>
    private const float RollRate = 6;

    /// <summary>
    /// Lift given with the roll, m/s: the far side's wheels leave the ground with it, so the car keeps most of its roll
    /// in the air. With less, they dig in and trip it to half the rate, and a stiff cabin then rolls too slowly to throw
    /// its driver out.
    /// </summary>
    private const float RollLift = 6;

    /// <summary>Sideways speed into the kerb with the door burst, m/s.</summary>
    private const float DoorSlide = 9;

    /// <summary>
    /// Slid sideways at a speed (m/s) into a low wall or a kerb, or rolled over: the window exit at a spread of speeds,
    /// so that no one speed's outcome decides it.
    /// </summary>
    [Theory]
    [InlineData("vq_mammoth.qorr", CrashDummyCabin.KIND_WINDOW, 14)]
    [InlineData("vq_mammoth.qorr", CrashDummyCabin.KIND_WINDOW, 17)]
    [InlineData("vq_mammoth.qorr", CrashDummyCabin.KIND_WINDOW, 20)]
    [InlineData("vq_arden_c.qorr", CrashDummyCabin.KIND_DOOR, DoorSlide)]
    [InlineData("vq_kite_h.qorr", CrashDummyCabin.KIND_ROLL, 0)]
    public void A_side_crash_throws_the_driver_out_of_its_own_side(string vehicle, int kind, float slide)
    {
        float sides = kind == CrashDummyCabin.KIND_WINDOW ? LowWallHeight : KerbHeight;
        using var ground = ProvingGround.With(vehicle, Kerbs(sides));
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
            // Sliding sideways, driver's side first, into the kerb or the wall.
            ProvingGround.SetMoving(car, side * slide);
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

    /// <summary>
    /// The box lorry into the wall's edge at 66 km/h with a sixth or a fifth of its width (m), on the driver's side:
    /// the hit bursts the driver's door latch, the door swings open on its hinges, and the driver is thrown out through
    /// it. At 74 to 90 km/h the cab throws him away from his door while it stays upright and has rolled onto its side
    /// before it throws him toward it, and he mostly stays in his seat.
    /// </summary>
    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.2f)]
    public void A_small_overlap_hit_bursts_the_driver_s_door_and_throws_the_driver_out_through_it(float overlap)
    {
        using var ground = ProvingGround.With("vq_drover.qorr");
        ground.Game.RunSeconds(2);
        var driver = CrashDummySystem.Driver!;
        var cabin = driver.cabin!;
        var car = ground.Car;
        var struck = ProtocolTrials.DriversSide(car).Z > 0 ? Vector3.UnitZ : -Vector3.UnitZ;

        ground.LaunchAtWall(66 * ProvingGround.KmhToMs, overlap, struck: struck);

        Assert.True(ground.Game.RunUntil(() => driver.mode != CrashDummyMode.SEATED, seconds: 4), "still seated");
        Assert.True(car.DoorPanelLatchOpen(cabin.door_panel), "the latch held");
        Assert.Equal(CrashDummyCabin.DOOR_OPEN, cabin.door_state);
        Assert.Equal(CrashDummyCabin.KIND_DOOR, cabin.exit_kind);
        Assert.Equal(cabin.near_side, cabin.side_mode);
        Assert.True(ground.Game.RunUntil(() => driver.mode != CrashDummyMode.CABIN, seconds: 8), "never got out");
        Assert.Contains(driver.mode, new[] { CrashDummyMode.FREE, CrashDummyMode.FROZEN });
    }
}
