/*
 * Tests RestPoseGate, which decides whether the pose recorded last can still stand for the current
 * nodes. Build takes the nodes and vertex coefficients, Record stores a pose under a serial, and
 * Shows compares later nodes with it.
 */
using System.Numerics;
using Varnok.Game.Gfx;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Tests.Gfx;

public sealed class RestPoseGateTests
{
    private const float Tolerance = 0.001f;

    [Theory]
    [InlineData(0.4f, 0, 1, 0, true)] // Amplified 1.8 times.
    [InlineData(1, 0, 1, 0, false)] // 3 times.
    [InlineData(1, 0, 1, 0.0006f, true)] // But within the rounding noise.
    [InlineData(0, 0.2f, 1, 0, true)] // 1.8 times, through the normal.
    [InlineData(0, 0.2f, 0.04f, 0, false)] // Edges all but parallel.
    public void Half_a_millimetre_shows_or_not_by_how_far_it_can_move_a_vertex(
        float cxy,
        float cz,
        float sine,
        float floor,
        bool shows
    )
    {
        NodeSB[] nodes =
        [
            new(),
            new() { AbsPosition = Vector3.UnitX },
            new() { AbsPosition = new(MathF.Sqrt(1 - sine * sine), sine, 0) },
        ];
        var gate = new RestPoseGate();
        gate.Build([2, 0, -1, 1, 0], [0, 1, 2], [cxy], [cz], fixed_amp: 1);
        // The nodes are altered in place below, so the gate needs its own copy to compare with.
        gate.Record(nodes, serial: 1, copy: true);

        nodes[1].AbsPosition.Z = 0.0005f;

        // At 1.8 times, 0.0005 becomes 0.0009, within the tolerance of 0.001; at 3 times it
        // becomes 0.0015 and the pose no longer shows.
        Assert.Equal(shows, gate.Shows(nodes, serial: 2, Tolerance, floor));
        // An unchanged serial is accepted without comparing positions, until Invalidate drops the
        // record.
        Assert.True(gate.Shows(nodes, serial: 1, Tolerance, floor));
        gate.Invalidate();
        Assert.False(gate.Shows(nodes, serial: 1, Tolerance, floor));
    }
}
