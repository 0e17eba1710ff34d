using System.Numerics;

namespace Varnok.Game.Sim.Maths;

/// <summary>A ray whose distances count in lengths of its direction. A plain value.</summary>
public struct OgreRay(Vector3 origin, Vector3 direction)
{
    public Vector3 origin = origin;
    public Vector3 direction = direction;

    public readonly Vector3 getOrigin() => origin;

    public readonly Vector3 getDirection() => direction;

    public void setDirection(Vector3 d) => direction = d;

    public readonly Vector3 getPoint(float t) => origin + direction * t;
}
