using System.Numerics;

namespace Varnok.Game.Sim.Maths;

/// <summary>
/// Converts between simulation space and render space, which mirror each other in z. Any thread.
/// </summary>
public static class QorSpace
{
    public static Vector3 ToRender(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Vector3 FromRender(Vector3 v) => ToRender(v);

    public static Quaternion ToRender(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    public static Quaternion FromRender(Quaternion q) => ToRender(q);
}
