using System.Numerics;
using Varnok.Lab.Cars;

namespace Varnok.Tests.Lab;

/// <summary>
/// The violent pole hit's through test on the proving ground's pole, a 0.3 m square post: how deep a node's way from
/// one frame to the next reaches into it. At 200 km/h a node moves 0.9 m a frame, so one that goes through the pole
/// lies in front of it at one frame and behind it at the next; one pushed round its side ends behind its far face too,
/// without ever having been inside.
/// </summary>
public sealed class PoleThroughTests
{
    private static readonly Solid Pole = new(new(0, 2.5f, 0), new(0.15f, 2.5f, 0.15f), Quaternion.Identity);

    [Theory]
    // Through the middle between two frames: as deep as the pole's half width.
    [InlineData(-0.6f, 0, 0.4f, 0, 0.15f)]
    // Through it off the middle: as deep as the nearer side face.
    [InlineData(-0.6f, 0.1f, 0.4f, 0.1f, 0.05f)]
    // Pressed a few centimetres into the near face as the contact stops it.
    [InlineData(-0.4f, 0, -0.12f, 0, 0.03f)]
    // A bumper's node pushed round the side from in front of the pole's edge: beside it, a few millimetres into the
    // side face, and round behind the far face.
    [InlineData(-0.35f, 0.13f, 0.05f, 0.18f, 0)]
    [InlineData(0.14f, 0.2f, 0.12f, 0.144f, 0.006f)]
    [InlineData(0.15f, 0.145f, 0.175f, 0.005f, 0)]
    // Past it beside its side face.
    [InlineData(-0.6f, 0.2f, 0.4f, 0.2f, 0)]
    public void A_node_reaches_into_the_pole_as_deep_as_its_way_since_the_last_frame_runs(
        float fromX,
        float fromZ,
        float toX,
        float toZ,
        float depth
    )
    {
        float reached = CrashTrials.DeepestOnPath(Pole, new(fromX, 0.5f, fromZ), new(toX, 0.5f, toZ));

        Assert.Equal(depth, reached, 0.002f);
    }
}
