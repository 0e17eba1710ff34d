using System.Numerics;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.Collision;

/// <summary>The geometry of one static box, as the kernels read it. A plain value.</summary>
public struct CollisionBoxNative
{
    public bool enabled;

    /// <summary>The box raises events and forces the camera, but stops nothing.</summary>
    public bool virt;

    /// <summary>Turned by <see cref="rot"/> about <see cref="center"/>.</summary>
    public bool refined;

    /// <summary>Turned by <see cref="selfrot"/> about <see cref="selfcenter"/>, before any other turn.</summary>
    public bool selfrotated;
    public bool camforced;

    /// <summary>Narrow enough to slip between two nodes.</summary>
    public bool thin;

    // World bounds.
    public Vector3 lo;
    public Vector3 hi;
    public Vector3 center;
    public Vector3 selfcenter;

    // Bounds in the box's own frame.
    public Vector3 relo;
    public Vector3 rehi;
    public Vector3 campos;
    public Quaternion rot;
    public Quaternion unrot;
    public Quaternion selfrot;
    public Quaternion selfunrot;

    public readonly bool IsTurned => refined || selfrotated;

    public readonly bool IsSolid => enabled && !virt;

    public readonly Vector3 ToLocal(Vector3 point)
    {
        Vector3 local = point - center;
        if (refined)
            local = OgreMath.Rotate(unrot, local);
        return selfrotated ? OgreMath.Rotate(selfunrot, local - selfcenter) + selfcenter : local;
    }

    public readonly Vector3 ToWorld(Vector3 local) => Turn(local) + center;

    public readonly Vector3 DirectionToLocal(Vector3 direction)
    {
        if (refined)
            direction = OgreMath.Rotate(unrot, direction);
        return selfrotated ? OgreMath.Rotate(selfunrot, direction) : direction;
    }

    public readonly Vector3 DirectionToWorld(Vector3 direction)
    {
        if (selfrotated)
            direction = OgreMath.Rotate(selfrot, direction);
        return refined ? OgreMath.Rotate(rot, direction) : direction;
    }

    /// <summary>Whether the point lies strictly inside; the border widens the world bounds only.</summary>
    public readonly bool Holds(Vector3 point, float border = 0f)
    {
        var pad = new Vector3(border);
        if (!OgreGeometry.AllGreater(point + pad, lo) || !OgreGeometry.AllLess(point - pad, hi))
            return false;
        if (!IsTurned)
            return true;

        Vector3 local = ToLocal(point);
        return OgreGeometry.AllGreater(local, relo) && OgreGeometry.AllLess(local, rehi);
    }

    /// <summary>The outward normal of the face nearest to a point inside.</summary>
    public readonly Vector3 NormalAt(Vector3 point)
    {
        if (!IsTurned)
            return NearestFace(point - lo, hi - point);

        Vector3 local = ToLocal(point);
        return DirectionToWorld(NearestFace(local - relo, rehi - local));
    }

    /// <summary>Applies both turns to a point of the box's own frame.</summary>
    internal readonly Vector3 Turn(Vector3 local)
    {
        if (selfrotated)
            local = OgreMath.Rotate(selfrot, local - selfcenter) + selfcenter;
        return refined ? OgreMath.Rotate(rot, local) : local;
    }

    private static Vector3 NearestFace(Vector3 toLow, Vector3 toHigh)
    {
        float nearestZ = MathF.Min(toLow.Z, toHigh.Z);
        float nearestSide = MathF.Min(MathF.Min(toLow.X, toHigh.X), nearestZ);
        if (toHigh.Y < MathF.Min(toLow.Y, nearestSide))
            return Vector3.UnitY;
        if (toLow.Y < nearestSide)
            return -Vector3.UnitY;
        if (toHigh.X < MathF.Min(toLow.X, nearestZ))
            return Vector3.UnitX;
        if (toLow.X < nearestZ)
            return -Vector3.UnitX;
        return toHigh.Z < toLow.Z ? Vector3.UnitZ : -Vector3.UnitZ;
    }
}
