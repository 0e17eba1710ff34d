using System.Numerics;

namespace Varnok.Game.Sim.Maths;

/// <summary>The points p with normal · p + d = 0. A plain value.</summary>
public struct OgrePlane(Vector3 normal, float constant)
{
    public Vector3 normal = normal;
    public float d = -constant;

    public OgrePlane(Vector3 normal, Vector3 point)
        : this(normal, Vector3.Dot(normal, point)) { }
}
