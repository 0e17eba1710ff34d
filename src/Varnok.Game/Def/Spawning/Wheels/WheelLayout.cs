using System.Numerics;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Def.Spawning.Wheels;

/// <summary>
/// Where the wheel being built lies among the actor's nodes. Its nodes are one run, the rim ring before the tyre
/// ring; in each ring a ray has two neighbouring nodes, the first on the side of axle node 1. Main thread.
/// </summary>
/// <param name="Rigidity">The node that steadies the wheel, or -1.</param>
/// <param name="RigiditySide">0 when that node is nearer axle node 1, else 1.</param>
/// <param name="Axis">The unit vector from axle node 1 to axle node 2.</param>
internal sealed record WheelLayout(
    wheel_t Wheel,
    int Index,
    int FirstNode,
    int Rays,
    int Rigidity,
    int RigiditySide,
    Vector3 Axis
)
{
    public int Axle1 => Wheel.wh_axis_node_0;
    public int Axle2 => Wheel.wh_axis_node_1;
    public int RingNodes => 2 * Rays;
    public bool HasRigidity => Rigidity != SimConstants.NODENUM_INVALID;

    /// <summary>The first node of a ray in the inner, or only, ring. Rays wrap around.</summary>
    public int Inner(int ray) => FirstNode + 2 * ((ray + Rays) % Rays);

    public int Outer(int ray) => Inner(ray) + RingNodes;

    /// <summary>The turn about the axis that divides a circle into so many steps.</summary>
    public Quaternion Step(int stepsPerTurn) =>
        OgreMath.FromAngleAxis(-360f / stepsPerTurn * ActorSpawner.DEG_TO_RAD, Axis);
}
