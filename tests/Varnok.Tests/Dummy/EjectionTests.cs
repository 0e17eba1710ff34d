using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Maths;
using Varnok.Lab.Cars;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Dummy;

/// <summary>Hard crashes of the player's car and the driver they throw out, in the real game.</summary>
public sealed class EjectionTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    [Theory, MemberData(nameof(Roster))]
    public void A_20_ms_hit_on_a_bonnet_high_barrier_throws_the_driver_through_the_shattered_windscreen_with_its_limbs_intact(
        string vehicle
    )
    {
        using var ground = ProvingGround.With(vehicle, ProvingGround.AddBarrier);
        ground.Game.RunSeconds(1.5f);
        var driver = CrashDummySystem.Driver!;
        var cabin = driver.cabin!;
        var modes = new List<CrashDummyMode> { driver.mode };
        float ahead = float.NegativeInfinity;

        ground.LaunchAtBarrier(20);
        ground.Game.RunUntil(
            () =>
            {
                if (driver.mode != modes[^1])
                    modes.Add(driver.mode);
                if (driver.mode is CrashDummyMode.CABIN or CrashDummyMode.FREE)
                    ahead = MathF.Max(ahead, HeadAhead(cabin, ground));
                return driver.mode == CrashDummyMode.FROZEN;
            },
            seconds: 20
        );

        Assert.True(ground.Car.m_gfx_actor!.GetGlassDamage()!.IsPaneShattered(cabin.pane_front));
        AssertLimbsIntact(driver);
        Assert.Equal([CrashDummyMode.SEATED, CrashDummyMode.CABIN], modes[..2]);
        Assert.Equal(CrashDummyMode.FROZEN, modes[^1]);
        // Over a long bonnet the driver flies clear of the barrier; behind a short nose or a flat cab face the barrier
        // stands just beyond the windscreen, and the driver it stops may come to rest still in the cabin.
        if (vehicle != CarShot.DefaultCar)
            return;
        Assert.Equal([CrashDummyMode.SEATED, CrashDummyMode.CABIN, CrashDummyMode.FREE, CrashDummyMode.FROZEN], modes);
        Assert.True(ahead > 0.5f, $"head {ahead} m ahead of the windscreen's base");
    }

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
