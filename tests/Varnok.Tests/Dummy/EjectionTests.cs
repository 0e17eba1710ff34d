using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Maths;
using Varnok.Lab.Cars;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Dummy;

/// <summary>Hard crashes of the player's car and the driver they throw out, in the real game.</summary>
public sealed class EjectionTests
{
    /// <summary>Every car against the proving ground's tall wall and against its bonnet-high barrier.</summary>
    public static TheoryData<string, bool> Obstacles
    {
        get
        {
            var rows = new TheoryData<string, bool>();
            foreach (var car in Varnok.Forge.Vehicles.Roster.Cars)
            {
                rows.Add(car.File, true);
                rows.Add(car.File, false);
            }
            return rows;
        }
    }

    /// <summary>
    /// Room, m, that the obstacle leaves ahead of the windscreen's base, within which a thrown body cannot pass: a
    /// cab face pressed against a wall.
    /// </summary>
    private const float NoRoom = 0.1f;

    [Theory, MemberData(nameof(Obstacles))]
    public void A_20_ms_hit_throws_the_driver_through_the_shattered_windscreen_wherever_there_is_room_with_its_limbs_intact(
        string vehicle,
        bool wall
    )
    {
        using var ground = wall ? ProvingGround.With(vehicle) : ProvingGround.With(vehicle, ProvingGround.AddBarrier);
        ground.Game.RunSeconds(1.5f);
        var driver = CrashDummySystem.Driver!;
        var cabin = driver.cabin!;
        var modes = new List<CrashDummyMode> { driver.mode };
        float ahead = float.NegativeInfinity;
        float room = float.NaN;

        if (wall)
            ground.LaunchAtWall(20);
        else
            ground.LaunchAtBarrier(20);
        float face = wall ? ProvingGround.WallFaceX : ProvingGround.BarrierFaceX;
        ground.Game.RunUntil(
            () =>
            {
                if (driver.mode != modes[^1])
                    modes.Add(driver.mode);
                if (driver.mode == CrashDummyMode.CABIN && float.IsNaN(room))
                    room = RoomAhead(cabin, ground, face);
                if (driver.mode is CrashDummyMode.CABIN or CrashDummyMode.FREE)
                    ahead = MathF.Max(ahead, HeadAhead(cabin, ground));
                return driver.mode == CrashDummyMode.FROZEN;
            },
            seconds: 20
        );

        Assert.True(ground.Car.m_gfx_actor!.GetGlassDamage()!.IsPaneShattered(cabin.pane_front));
        AssertLimbsIntact(driver);
        Assert.Equal([CrashDummyMode.SEATED, CrashDummyMode.CABIN], modes[..2]);
        // Rest is asked of the barrier's throws here, and of the drivers the wall leaves on a bonnet below.
        if (!wall)
            Assert.Equal(CrashDummyMode.FROZEN, modes[^1]);
        // Only a cab face pressed onto the wall keeps the driver from going through the windscreen; a wall or a
        // barrier just beyond it may stop the body lying across the windscreen's base, still held by the cabin.
        if (room > NoRoom)
            Assert.True(ahead > 0, $"head {ahead} m ahead of the windscreen's base, {room:F2} m of room");
        // Over the default car's long bonnet the driver is thrown clear.
        if (vehicle != CarShot.DefaultCar)
            return;
        Assert.Equal([CrashDummyMode.SEATED, CrashDummyMode.CABIN, CrashDummyMode.FREE, CrashDummyMode.FROZEN], modes);
        if (!wall)
            Assert.True(ahead > 0.5f, $"head {ahead} m ahead of the windscreen's base");
    }

    /// <summary>
    /// The saloon's and the grand tourer's drivers, thrown against the tall wall, come to lie on the bonnet with a hand
    /// hanging back through the windscreen: they freeze there, as the cabin stops pushing them out once the ejection is
    /// no longer followed, and their swinging arms and legs come to a stop.
    /// </summary>
    [Theory]
    [InlineData("vq_ironclad.qorr")]
    [InlineData("vq_onyx_c.qorr")]
    public void A_driver_thrown_onto_the_bonnet_by_the_wall_comes_to_rest_and_freezes(string vehicle)
    {
        using var ground = ProvingGround.With(vehicle);
        ground.Game.RunSeconds(1.5f);
        var driver = CrashDummySystem.Driver!;
        bool left = false;

        ground.LaunchAtWall(20);

        Assert.True(
            ground.Game.RunUntil(
                () =>
                {
                    left |= driver.mode == CrashDummyMode.FREE;
                    return driver.mode == CrashDummyMode.FROZEN;
                },
                seconds: 20
            ),
            $"{driver.mode}, keep-out {driver.keep_out_left:F2} s"
        );
        Assert.True(left, "it left the cabin");
        Assert.True(driver.rest);
        Assert.True(driver.actor!.ar_physics_paused);
        AssertLimbsIntact(driver);
    }

    /// <summary>
    /// How far the obstacle's face stands ahead of the windscreen's base, along the road, at chest height over it; m.
    /// </summary>
    private static float RoomAhead(CrashDummyCabin cabin, ProvingGround ground, float face)
    {
        if (!cabin.Frame(ground.Car.ar_nodes, out var o, out var r, out var u, out var f))
            return float.NaN;
        var chest = new Vector3(0, cabin.ws_base[0] + ChestOverBase, cabin.ws_base[1]);
        return face - QorSpace.FromRender(CrashDummyCabin.LocalToWorld(chest, o, r, u, f)).X;
    }

    /// <summary>Height over the windscreen's base at which a thrown chest meets it, m.</summary>
    private const float ChestOverBase = 0.3f;

    /// <summary>How far ahead of the windscreen's base the dummy's head is, in the car's frame.</summary>
    private static float HeadAhead(CrashDummyCabin cabin, ProvingGround ground)
    {
        if (!cabin.Frame(ground.Car.ar_nodes, out var o, out var r, out var u, out var f))
            return float.NegativeInfinity;
        var head = QorSpace.ToRender(
            CrashDummySystem.Driver!.actor!.ar_nodes[CrashDummyRigData.NODE_HEAD_FRONT].AbsPosition
        );
        return CrashDummyCabin.WorldToLocal(head, o, r, u, f).Z - cabin.ws_base[1];
    }

    // Upper and lower arm, thigh and shin: the joint nodes at their ends.
    private static readonly (int A, int B)[] Limbs =
    [
        (7, 17),
        (17, 20),
        (8, 21),
        (21, 24),
        (0, 25),
        (25, 28),
        (1, 30),
        (30, 33),
    ];

    private static void AssertLimbsIntact(CrashDummy dummy)
    {
        var nodes = dummy.actor!.ar_nodes;
        Assert.Equal(0, dummy.actor.GetNumBrokenBeams());
        foreach (var (a, b) in Limbs)
        {
            float rest = Vector3.Distance(CrashDummyRigData.Rest[a], CrashDummyRigData.Rest[b]);
            float now = Vector3.Distance(nodes[a].AbsPosition, nodes[b].AbsPosition);
            Assert.InRange(now / rest, 0.8f, 1.2f);
        }
    }
}
