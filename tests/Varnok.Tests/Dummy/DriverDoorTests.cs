using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Lab.Cars;

namespace Varnok.Tests.Dummy;

/// <summary>The driver's door of each car as the seated driver's cabin reads it, in the real game.</summary>
public sealed class DriverDoorTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    [Theory, MemberData(nameof(Roster))]
    public void Each_car_s_driver_s_door_is_found_and_swings_open_on_its_hinges_once_its_latch_bursts(string vehicle)
    {
        using var ground = ProvingGround.Open(vehicle);
        ground.Game.RunSeconds(1.5f);
        var cabin = CrashDummySystem.Driver!.cabin!;
        Assert.True(cabin.door_found);
        var car = ground.Car;

        cabin.UpdateDoors();
        Assert.Equal(CrashDummyCabin.DOOR_CLOSED, cabin.door_state);
        Assert.False(cabin.door_latch);

        // A crash bursts the latch, and the ties along the door's free edges go with it; it hangs on its hinges
        // alone, and its free edge is flung outward.
        var panel = car.m_panels![cabin.door_panel];
        Assert.True(cabin.Frame(car.ar_nodes, out var o, out var r, out var u, out var f));
        var hinged = HingeEdge(panel.nodes, car.ar_nodes, o, r, u, f);
        var hinges = panel
            .links.Where(beam => hinged.Contains(car.ar_beams[beam].p1) || hinged.Contains(car.ar_beams[beam].p2))
            .ToList();
        car.DetachGroup(car.DoorPanelLatchGroup(cabin.door_panel));
        Assert.All(panel.links.Except(hinges), beam =>
            Assert.True(car.ar_beams[beam].bm_disabled, $"tie {beam} held the free edge")
        );
        var outward = QorSpace.FromRender(r * cabin.near_side * 3);
        foreach (int node in cabin.m_door_latch_n)
            car.ar_nodes[node].Velocity += outward;
        car.ar_state = ActorState.LOCAL_SIMULATED;
        car.ResetSleepCounters();

        bool opened = ground.Game.RunUntil(
            () =>
            {
                cabin.UpdateDoors();
                return cabin.door_state == CrashDummyCabin.DOOR_OPEN;
            },
            seconds: 2
        );
        Assert.True(opened, $"the latch edge stood {cabin.door_gap} m out");
        Assert.True(cabin.door_latch);
        Assert.True(cabin.DoorOpen && cabin.SideUsable);
        // Swung on its hinges: the leaf plane follows it, and the door still hangs on the car.
        Assert.False(car.DoorPanelReleased(cabin.door_panel));
        Assert.Contains(hinges, beam => !car.ar_beams[beam].bm_disabled);
        var leaf = cabin.m_planes[cabin.m_leaf_slot];
        Assert.True(Vector3.LessThanAll(leaf.lo, leaf.hi));
        Assert.Equal(1, MathF.Abs(leaf.n.Length()), 3);
    }

    /// <summary>The door's nodes along its front edge, where its hinges are.</summary>
    private static HashSet<int> HingeEdge(int[] door, node_t[] nodes, Vector3 o, Vector3 r, Vector3 u, Vector3 f)
    {
        float Ahead(int node) => CrashDummyCabin.WorldToLocal(QorSpace.ToRender(nodes[node].AbsPosition), o, r, u, f).Z;
        float front = door.Max(Ahead);
        return [.. door.Where(node => Ahead(node) > front - HingeEdgeDepth)];
    }

    private const float HingeEdgeDepth = 0.15f;
}
