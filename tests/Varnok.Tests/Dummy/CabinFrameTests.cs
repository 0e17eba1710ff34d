/*
 * Checks the frame that CrashDummyCabin builds from three node positions and its stored axes and
 * origin. One test moves the nodes as a rigid body and takes a point into the frame and back; the
 * other feeds positions from which FrameAt must return false.
 */
using System.Numerics;
using Varnok.Game.Dummy;

namespace Varnok.Tests.Dummy;

/// <summary>The cabin frame that rides on three of the car's nodes.</summary>
public sealed class CabinFrameTests
{
    [Fact]
    public void The_frame_follows_its_row_and_converts_both_ways()
    {
        var cabin = new CrashDummyCabin
        {
            m_ax = Vector3.UnitX,
            m_ay = Vector3.UnitY,
            m_az = Vector3.UnitZ,
            m_origin_row = new(0.3f, -0.2f, 0.1f),
        };
        var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.1f);
        var (p, d, r) = (new Vector3(5, 1, 2), new Vector3(5, 1, 3), new Vector3(6, 1, 2));
        // Turning and then shifting keeps the distances between the nodes, as for a car that moves
        // without bending.
        Vector3 Moved(Vector3 v) => Vector3.Transform(v, turn) + new Vector3(10, 0, -4);

        Assert.True(cabin.FrameAt(Moved(p), Moved(d), Moved(r), out var o, out var right, out var up, out var fwd));

        Assert.Equal(0, Vector3.Dot(right, up), 5);
        Assert.Equal(0, Vector3.Dot(up, fwd), 5);
        // A result of 1 needs both unit length and the right handedness; a mirrored frame would
        // give -1.
        Assert.Equal(1, Vector3.Dot(Vector3.Cross(right, up), fwd), 4);
        var point = new Vector3(-3, 2, 7);
        var back = CrashDummyCabin.LocalToWorld(
            CrashDummyCabin.WorldToLocal(point, o, right, up, fwd),
            o,
            right,
            up,
            fwd
        );
        Assert.True(Vector3.Distance(point, back) < 1e-4f);
    }

    [Fact]
    public void A_row_whose_nodes_meet_or_line_up_gives_no_frame()
    {
        var cabin = new CrashDummyCabin
        {
            m_ax = Vector3.UnitX,
            m_ay = Vector3.UnitY,
            m_az = Vector3.UnitZ,
        };
        var p = new Vector3(1, 1, 1);

        // Refused in turn: two nodes 0.0005 apart, three nodes on one line, which leave the plane
        // undefined, and an infinite coordinate.
        Assert.False(cabin.FrameAt(p, p + new Vector3(0, 0, 0.0005f), p + Vector3.UnitX, out _, out _, out _, out _));
        Assert.False(cabin.FrameAt(p, p + Vector3.UnitZ, p + 2 * Vector3.UnitZ, out _, out _, out _, out _));
        Assert.False(
            cabin.FrameAt(p, p + Vector3.UnitZ, new(float.PositiveInfinity, 1, 1), out _, out _, out _, out _)
        );
    }
}
