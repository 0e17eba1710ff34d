using System.Globalization;
using System.Numerics;
using Varnok.Game.Dummy;

namespace Varnok.Tests.Dummy;

/// <summary>The seated driver's fit to a seat, a wheel and the car's roof and floor, and what it reports.</summary>
public sealed class SeatedFitTests
{
    private static readonly Vector3 Eye = CrashDummyCabin.EYE_REF;
    private static readonly Vector3 Hub = Eye + new Vector3(0, -0.311f, 0.264f);
    private static readonly Vector3 Axis = Vector3.Normalize(new Vector3(0, 0.375f, -0.927f));
    private const float Rim = 0.2f;

    /// <summary>A driver fitted to the wheel alone, with the given car nodes as roof and floor candidates.</summary>
    private static CrashDummyDriver Fitted(params Vector3[] nodes)
    {
        var driver = new CrashDummyDriver();
        var usable = nodes.Select(_ => true).ToArray();
        driver.Fit(Eye, Hub, Axis, Rim, nodes, usable, usable, nodes.Length);
        return driver;
    }

    /// <summary>Where the head top stands before the roof moves the seat: the hip of a fit without nodes.</summary>
    private static Vector3 HeadTop()
    {
        CrashDummyDriver.Offsets(CrashDummyDriver.RECLINE, out _, out _, out _, out var top);
        return Fitted().hip + top;
    }

    [Theory]
    // Headroom missing at the default recline: the seat drops first, by at most 0.1 m, then the back reclines a
    // degree per 6 mm of what is still missing, up to 34 degrees.
    [InlineData(0.05f, 0.05f, 22)]
    [InlineData(0.19f, 0.1f, 34)]
    [InlineData(-0.01f, 0, 22)]
    public void A_low_roof_lowers_the_seat_before_it_reclines_the_back(float over, float drop, float recline)
    {
        var top = HeadTop();
        float roof = top.Y + CrashDummyDriver.HEAD_CLEAR - over;

        var driver = Fitted(new Vector3(top.X, roof, top.Z));

        Assert.Equal(drop, driver.fit_drop, 4);
        Assert.Equal(recline, driver.recline, 3);
        Assert.Equal(roof, driver.roof);
        // The eye stays where the car puts it, less the drop.
        CrashDummyDriver.Offsets(driver.recline, out var eye, out _, out _, out _);
        Assert.Equal(Eye.Y - drop, driver.hip.Y + eye.Y, 4);
    }

    [Fact]
    public void A_floor_close_under_the_hip_raises_the_seat_and_moves_it_for_the_reach()
    {
        var free = Fitted();
        var floor = new Vector3(Hub.X, free.hip.Y - 0.1f, free.hip.Z + 0.5f);

        var driver = Fitted(floor);

        Assert.Equal(floor.Y, driver.floor);
        Assert.Equal(floor.Y + CrashDummyDriver.SEAT_MIN, driver.hip.Y, 4);
        // Sitting higher lifts the shoulders further above the grips, so the hip comes forward to keep the reach.
        Assert.True(driver.hip.Z > free.hip.Z + 0.003f, $"hip z {driver.hip.Z:F3} from {free.hip.Z:F3}");
        for (int s = 0; s < 2; s++)
            Assert.True(driver.ankle[s].Y > floor.Y, $"ankle {s} above the floor");
    }

    [Fact]
    public void Each_hand_walks_its_range_from_home_in_steps_until_the_arm_strains_or_the_table_ends()
    {
        var driver = Fitted();

        for (int s = 0; s < 2; s++)
        {
            Assert.InRange(CrashDummyDriver.HomeDeg(s), driver.RangeLo(s), driver.RangeHi(s));
            Assert.InRange(driver.RangeLo(s), CrashDummyDriver.RANGE_LO[s], driver.RangeHi(s));
            Assert.InRange(driver.RangeHi(s), driver.RangeLo(s), CrashDummyDriver.RANGE_HI[s]);
        }
        // Down the rim the right hand reaches the table's end, 5-degree steps from 72 short of -80; up the rim the
        // arm gives out first, and the text names the step that failed. The left hand mirrors it.
        Assert.Equal(-78, driver.RangeLo(0));
        Assert.Equal(78, driver.RangeHi(1));
        Assert.True(driver.RangeHi(0) < CrashDummyDriver.RANGE_HI[0] - CrashDummyDriver.TAB_STEP);
        Assert.StartsWith("R [-78,", driver.range_info);
        Assert.Contains($" lo<-> hi<{driver.RangeHi(0) + 5:F0}: stretch ", driver.range_info);
        Assert.Contains($"   L [{driver.RangeLo(1):F0},78]", driver.range_info);
        Assert.Contains($" lo<{driver.RangeLo(1) - 5:F0}: stretch ", driver.range_info);
        Assert.False(driver.m_hand_init);
    }

    [Fact]
    public void The_texts_report_the_fit_in_the_wheel_s_frame_and_the_hands_where_they_hold()
    {
        var driver = Fitted();

        // The eye 0.311 m above and 0.264 m behind the hub: 19 cm up the rim's plane and 36 cm out along the axis.
        var geom = driver.GeomDebug();
        Assert.StartsWith("hub-rel u/r/n cm: eye (19,0,36) shR (", geom);
        Assert.EndsWith(" rg 20", geom);
        Assert.Contains(" shL (", geom);
        Assert.Contains(" head (", geom);

        string hands = driver.HandDebug();
        string range = string.Format(
            CultureInfo.CurrentCulture,
            "[{0:F0},{1:F0}]",
            driver.RangeLo(0),
            driver.RangeHi(0)
        );
        Assert.StartsWith($"R HOLD a 72 {range} sw ", hands);
        Assert.Contains(" | L HOLD a -72 [", hands);
        Assert.EndsWith(" regrips 0 tube 0.016 lean 0.0", hands);

        // Every candidate swivel, the table's own one starred.
        var swivels = driver.EyeDebug(0, 70).Split(" | ", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(CrashDummyDriver.SW_N, swivels.Length);
        var starred = Assert.Single(swivels, entry => entry.StartsWith('*'));
        Assert.StartsWith(driver.Swivel(0, 70).ToString("F0", CultureInfo.InvariantCulture) + ": ua ", starred[1..]);
        Assert.Equal("no eye", new CrashDummyDriver().EyeDebug(0, 72));
    }
}
