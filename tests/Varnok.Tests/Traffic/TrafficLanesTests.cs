/*
 * Pins down the lane text format and the arc geometry of closed lanes. Lane files are put together
 * as text, and either parse into lanes or fail with a message that names the fault; other tests
 * fill a lane's points by hand and query it. Point k lies at arc k times the step, and arcs wrap
 * at the lane's length, so the last point is joined to the first by a closing segment that
 * sampling and projection must cover as well.
 */
using System.Numerics;
using Varnok.Game.Traffic;

namespace Varnok.Tests.Traffic;

public sealed class TrafficLanesTests
{
    /// <summary>A lane file of one lane per entry, each a header and its points "x y z speed".</summary>
    private static string File(params string[][] lanes) =>
        $"QORLANES 1 Test 0 {lanes.Length}\n"
        + string.Concat(
            lanes.Select(
                (points, i) => $"lane l{i} 0 0 0 {points.Length} 0 4\n" + string.Concat(points.Select(p => p + "\n"))
            )
        );

    /// <summary>
    /// Four corners with sides of 4 m, which matches the step of 4 in the lane header, so arc
    /// positions equal real distances and the length is 16. The fourth number of a point is its
    /// speed.
    /// </summary>
    private static readonly string[] Square = ["0 0 0 10", "0 0 4 12", "4 0 4 14", "4 0 0 16"];

    /// <summary>A straight lane along +z, 40 points 4 m apart; it closes back in one long jump.</summary>
    private static TrafficLane Straight()
    {
        // The length is 160, of which the last 4 m of arc stand for the jump of 156 m back to the
        // start. Queries on this lane stay near its middle.
        var lane = new TrafficLane("z", 40, 4);
        for (int k = 0; k < 40; k++)
            lane.p[k] = new Vector3(0, 0, 4 * k);
        return lane;
    }

    [Fact]
    public void A_file_reads_into_lanes_with_their_names_points_speeds_and_lengths_whatever_its_line_ends()
    {
        // The second lane tries the number forms: a thousands separator and an exponent, so its
        // last point reads as (1000.5, 2, 30). Text after the announced number of lanes is
        // ignored.
        string text = File(Square, ["1 2 3 5", "1,000.5 2 3e1 6"]).Replace("\n", "\r\n") + "anything after the lanes";

        var lanes = TrafficLanes.Parse(text);

        Assert.Equal("Test", lanes.scene);
        Assert.Equal(["l0", "l1"], lanes.lanes.Select(lane => lane.name));
        Assert.Equal((4, 16f), (lanes.lanes[0].n, lanes.lanes[0].length));
        Assert.Equal(new Vector3(1000.5f, 2, 30), lanes.lanes[1].p[1]);
        Assert.Equal([10f, 12, 14, 16], lanes.lanes[0].v);
    }

    public static TheoryData<string, string> Unreadable =>
        new()
        {
            { "QORLANES\n", "no QORLANES header" },
            { "qorlanes 1 Test 0 1\nlane a 0 0 0 1 0 4\n0 0 0 1\n", "no QORLANES header" },
            { File(Square, Square).Replace("16\nlane", "16\n\nlane"), "lane header expected at line 7" },
            { File(Square).Replace(" 0 1\n", " 0 9\n"), "lane count of 9" },
            { File(["0  0 0 1"]), "'' is not a number" },
            { File(["0\t0 0 1"]), "has 3 numbers" },
            { File([" 0 0 0 1"]), "'' is not a number" },
            { File(["0 NaN 0 1"]), "'NaN' is not a number" },
            { File(["0 0 -Infinity 1"]), "'-Infinity' is not a number" },
            { File(["0 0 0 1e39"]), "'1e39' is not a number" },
            { File(Square).Replace("0 4 0 4\n", "0 9 0 4\n"), "has 9 points" },
            // Files that would read into lanes with no geometry, or allocate for points that are not there.
            { "QORLANES 1 Test 0 0\n", "lane count of 0" },
            { File(Square).Replace(" 0 4\n", " 0 0\n"), "a step of 0" },
            { File(Square).Replace(" 0 4\n", " 0 -4\n"), "a step of -4" },
            { File(Square).Replace(" 4 0 4\n", " 0 0 4\n"), "has 0 points" },
            { File(Square).Replace(" 4 0 4\n", " 2000000000 0 4\n"), "has 2000000000 points" },
            { "QORLANES 1 Test 0 99999999999\n", "'99999999999' is not a whole number" },
        };

    [Theory, MemberData(nameof(Unreadable))]
    public void A_damaged_file_fails_with_what_is_wrong(string text, string message)
    {
        // Assert.Throws accepts this exact type only, so an index, overflow or memory exception
        // from a bad count fails the test.
        var failure = Assert.Throws<FormatException>(() => TrafficLanes.Parse(text));
        Assert.Contains(message, failure.Message);
    }

    /// <summary>
    /// The loop is 100 m long. From 10 to 90 is 80 forwards but 20 backwards, hence -20; exactly
    /// half way round counts as forwards. An arc of -1 shows that the arguments need not be wrapped
    /// first.
    /// </summary>
    [Theory]
    [InlineData(10, 90, -20)]
    [InlineData(90, 10, 20)]
    [InlineData(0, 50, 50)]
    [InlineData(0, -1, -1)]
    public void Arc_distances_go_the_shorter_way_round(float a, float b, float expected)
    {
        var lane = new TrafficLane("loop", 25, 4);
        Assert.Equal(expected, lane.Delta(a, b), 4);
        Assert.Equal(99, lane.Wrap(-1), 4);
        Assert.Equal(1, lane.Wrap(201), 4);
    }

    [Fact]
    public void Sampling_interpolates_points_and_speeds_across_the_closing_segment_too()
    {
        var lane = TrafficLanes.Parse(File(Square)).lanes[0];

        lane.Sample(8, out var atPoint, out _, out float atSpeed);
        lane.Sample(6, out var half, out _, out float halfSpeed);
        // Arc 14 is half way from the last point, at 12 with speed 16, to the first, with speed
        // 10, which gives 13 at (2, 0, 0).
        lane.Sample(14, out var closing, out _, out float closingSpeed);

        Assert.Equal((new Vector3(4, 0, 4), 14f), (atPoint, atSpeed));
        Assert.Equal((new Vector3(2, 0, 4), 13f), (half, halfSpeed));
        Assert.Equal((new Vector3(2, 0, 0), 13f), (closing, closingSpeed));
    }

    [Fact]
    public void The_direction_at_a_point_of_a_circle_is_parallel_to_the_chord_past_it()
    {
        var lane = new TrafficLane("circle", 4, 10);
        for (int k = 0; k < 4; k++)
            lane.p[k] = new Vector3(MathF.Cos(k * MathF.PI / 2), 0, MathF.Sin(k * MathF.PI / 2)) * 6;

        for (int k = 0; k < 4; k++)
        {
            lane.Sample(k * 10, out _, out var tan, out _);
            // Adding 3 modulo 4 gives the previous point without a negative index. At point 0 the
            // chord runs from point 3 to point 1, along +z.
            var chord = Vector3.Normalize(lane.p[(k + 1) % 4] - lane.p[(k + 3) % 4]);
            Assert.Equal(1, Vector3.Dot(tan, chord), 4);
        }
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(-3, -3)]
    public void A_point_beside_the_lane_is_right_of_it_when_positive(float x, float expectedLat)
    {
        var lane = Straight();

        float distance = lane.Project(new Vector3(x, 0, 41), out float s, out float lat, out float dy);
        // The narrowed search, given 50 and 10, has to agree with the full one on the point at arc
        // 41.
        float near = lane.ProjectNear(new Vector3(x, 0, 41), 50, 10, out float nearS, out _, out _);

        Assert.Equal((3f, expectedLat, 0f, 41f), (distance, lat, dy, s));
        Assert.Equal((distance, s), (near, nearS));
    }

    /// <summary>
    /// The query lies 1 m above the ground strand, which counts as 2 m, and level with the other
    /// strand. At 1.99 m the upper strand is nearer; at 2.01 m the ground wins. The distance handed
    /// back is horizontal only, so it is then 0 with a dy of 1.
    /// </summary>
    [Theory]
    [InlineData(1.99f, 1.99f)]
    [InlineData(2.01f, 0f)]
    public void A_height_difference_counts_twice_its_length_when_choosing_the_nearest_point(float apart, float expected)
    {
        // There and back: one strand on the ground, the other a metre up and this far to the side.
        var lane = new TrafficLane("hairpin", 40, 4);
        for (int k = 0; k < 20; k++)
        {
            lane.p[k] = new Vector3(0, 0, 4 * k);
            lane.p[39 - k] = new Vector3(apart, 1, 4 * k);
        }

        float distance = lane.Project(new Vector3(0, 1, 40), out _, out _, out float dy);

        Assert.Equal(expected, distance, 4);
        Assert.Equal(expected == 0 ? 1 : 0, dy, 4);
    }

    [Fact]
    public void A_point_just_before_the_first_projects_onto_the_closing_segment()
    {
        var lane = TrafficLanes.Parse(File(Square)).lanes[0];

        // The closing segment runs from (4, 0, 0) at arc 12 towards the origin, so x = 0.5 is 3.5
        // m along it, at 15.5. Travel is along -x there, which puts +z on the right and makes z =
        // -0.1 a negative lat.
        lane.Project(new Vector3(0.5f, 0, -0.1f), out float s, out float lat, out _);

        Assert.Equal(15.5f, s, 4);
        Assert.Equal(-0.1f, lat, 4);
    }
}
