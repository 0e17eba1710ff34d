using System.Numerics;
using Varnok.Game.Dummy;

namespace Varnok.Tests.Dummy;

/// <summary>The planes a measured cabin confines a released dummy with, on a cabin whose probe found nothing.</summary>
public sealed class CabinPlanesTests
{
    private const int LeftDoor = 4;
    private const int LeftWindow = 5;
    private const int RightDoor = 6;
    private const int RightWindow = 7;
    private const int Dashboard = 9;
    private const int ToeBoard = 10;

    /// <summary>A cabin 1.4 m wide with a door found on the driver's side and a hood with no samples.</summary>
    private static CrashDummyCabin Cabin(int nearSide, float winTop)
    {
        var cabin = new CrashDummyCabin
        {
            near_side = nearSide,
            floor_y = 0.3f,
            cushion_y = 0.55f,
            roof_y = 1.95f,
            belt_y = 1.28f,
            door_l = 0.7f,
            door_r = 0.7f,
            rear_z = -1.4f,
            front_z = 2.2f,
            ws_half_w = 0.8f,
            xi = 0.55f,
            xg = 0.66f,
            xo = 0.72f,
            sill_y = 0.5f,
            door_found = true,
            door_z0 = -0.8f,
            door_z1 = 0.4f,
            win_z0 = -0.7f,
            win_z1 = 0.6f,
            win_z1_hi = 0.4f,
            win_top = winTop,
        };
        (cabin.ws_base[0], cabin.ws_base[1]) = (1.3f, 0.9f);
        (cabin.ws_top[0], cabin.ws_top[1]) = (1.95f, 0.2f);
        cabin.win_ym = (cabin.belt_y + winTop) / 2;
        for (int i = 0; i < cabin.seat_pose.Length; i++)
            cabin.seat_pose[i] = new Vector3(0, 0.7f, -0.3f);
        cabin.seat_pose[13] = new Vector3(0, 1.5f, -0.45f);
        return cabin;
    }

    [Theory]
    // The driver on the left: the left door and window act only while no side exit is chosen.
    [InlineData(-1, 1.9f, 2, 0)]
    [InlineData(1, 1.9f, 0, 2)]
    public void The_driver_s_own_side_gives_way_in_a_side_exit_and_the_far_side_never_does(
        int nearSide,
        float winTop,
        int leftFlags,
        int rightFlags
    )
    {
        var cabin = Cabin(nearSide, winTop);

        cabin.BuildPlanes();

        var planes = cabin.m_planes;
        Assert.Equal(leftFlags, planes[LeftDoor].flags);
        Assert.Equal(leftFlags, planes[LeftWindow].flags);
        Assert.Equal(rightFlags, planes[RightDoor].flags);
        Assert.Equal(rightFlags, planes[RightWindow].flags);
        Assert.Equal(CrashDummyCabin.GLASS_LEFT, planes[LeftWindow].glass);
        Assert.Equal(CrashDummyCabin.GLASS_RIGHT, planes[RightWindow].glass);
        // The driver's side planes face into the cabin inside and out of it outside.
        var side = planes[(ToeBoard + 3)..cabin.m_leaf_slot];
        Assert.All(side, p => Assert.NotEqual(0, p.flags & CrashDummyCabin.PF_SIDE_ONLY));
        Assert.All(side, p => Assert.Equal((p.flags & CrashDummyCabin.PF_OUTER) != 0 ? nearSide : -nearSide, p.n.X));
    }

    [Fact]
    public void Without_a_probed_interior_the_dashboard_and_toe_board_are_assumed_and_the_door_leaf_waits_shut()
    {
        var cabin = Cabin(-1, 1.9f);

        cabin.BuildPlanes();

        var planes = cabin.m_planes;
        Assert.Equal(0.86f, cabin.m_dash_low);
        Assert.Equal(0.5f, cabin.m_dash_face);
        Assert.Equal(CrashDummyCabin.GLASS_DASH, planes[Dashboard].glass);
        // No plane under the dashboard: the toe board follows the face and reaches up to it.
        var toe = planes[ToeBoard];
        Assert.Equal(CrashDummyCabin.GLASS_DASH, toe.glass);
        Assert.Equal(0.95f, toe.q.Z);
        Assert.Equal(0.86f, toe.hi.Y);
        Assert.Equal(CrashDummyCabin.GLASS_FRONT, planes[ToeBoard + 1].glass);
        Assert.True(Vector3.Dot(cabin.m_ws_n, new Vector3(0, 0, -1)) > 0, "the windscreen faces into the cabin");
        // The hood without samples is its top alone.
        Assert.Equal(CrashDummyCabin.GLASS_HOOD, planes[ToeBoard + 2].glass);
        Assert.Equal(CrashDummyCabin.PF_OUTER, planes[ToeBoard + 2].flags);
        Assert.NotEqual(CrashDummyCabin.GLASS_HOOD, planes[ToeBoard + 3].glass);

        var leaf = planes[cabin.m_leaf_slot];
        Assert.Equal(planes.Length - 1, cabin.m_leaf_slot);
        Assert.True(leaf.lo.X > leaf.hi.X && leaf.lo.Y > leaf.hi.Y && leaf.lo.Z > leaf.hi.Z);
    }

    [Theory]
    // A window that stops short of the roof gets a pillar plane above it; one reaching the roof does not.
    [InlineData(1.93f, 0)]
    [InlineData(1.7f, 1)]
    public void A_window_short_of_the_roof_has_a_wall_above_it(float winTop, int above)
    {
        var cabin = Cabin(-1, winTop);

        cabin.BuildPlanes();

        var walls = cabin.m_planes.Count(p =>
            p.flags == CrashDummyCabin.PF_SIDE_ONLY && p.glass == CrashDummyCabin.GLASS_NONE && p.lo.Y > winTop
        );
        Assert.Equal(above, walls);
    }
}
