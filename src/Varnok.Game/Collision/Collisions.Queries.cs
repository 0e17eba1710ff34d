using System.Numerics;
using Varnok.Game.Collision.Probes;
using Varnok.Game.Sim.Maths;
using static Varnok.Game.Collision.SpatialHash;

namespace Varnok.Game.Collision;

// Questions about the geometry, outside the contact step. Main thread. Input that is not finite hits nothing.
public sealed partial class Collisions
{
    private const float MaxSegmentMetres = 1e5f;
    private const float TerrainRayStepMetres = 0.1f;
    private const float SegmentSamplesPerMetre = 2f;

    public float getSurfaceHeight(float x, float z) => getSurfaceHeightBelow(x, z, float.MaxValue);

    /// <summary>The highest surface at (x, z) that lies below <paramref name="height"/>, or else the terrain.</summary>
    public float getSurfaceHeightBelow(float x, float z, float height)
    {
        float result = m_terrain.getHeightAt(x, z);
        int bucket = hashfunc(CellIdAt(new Vector3(x, 0f, z)));
        var down = new OgreRay(new Vector3(x, RayTop(bucket), z), -Vector3.UnitY);
        foreach (hash_coll_element_t element in Bucket(bucket))
        {
            float surface = element.IsCollisionTri
                ? SurfaceOf(TriOf(element), down, result)
                : SurfaceOf(BoxOf(element), down, result);
            if (surface < height && surface > result)
                result = surface;
        }
        return result;
    }

    /// <summary>
    /// Whether the segment from the ray's origin to origin + direction passes through a triangle. The distance is a
    /// share of the direction, and belongs to the first hit found, which need not be the nearest.
    /// </summary>
    public bool intersectsTris(in OgreRay ray, out float distance)
    {
        distance = 0f;
        if (!IsUsable(ray))
            return false;

        Aabb bounds = Aabb.Around(ray.origin, ray.getPoint(1f));
        int previous = -1;
        foreach (uint cell in new CellWalk(ray))
        {
            int bucket = hashfunc(cell);
            if (bucket != previous && HitsTriangleIn(bucket, ray, bounds, MathF.BitDecrement(1f), out distance))
                return true;
            previous = bucket;
        }
        return false;
    }

    /// <summary>Whether the segment dips under the terrain. Leaves the ray's direction at unit length.</summary>
    public bool intersectsTerrain(ref OgreRay ray, out float distance)
    {
        distance = 0f;
        if (!IsUsable(ray))
            return false;

        float length = OgreMath.Normalise(ref ray.direction);
        for (int step = 0; step * TerrainRayStepMetres <= length; step++)
        {
            float along = step * TerrainRayStepMetres;
            if (IsUnderTerrain(ray.getPoint(along)))
            {
                distance = step == 0 ? 0f : along / length;
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the segment passes under the terrain or through a triangle.</summary>
    public bool SegmentHitsGeometry(Vector3 a, Vector3 b)
    {
        var ray = new OgreRay(a, b - a);
        if (!IsUsable(ray))
            return false;

        int intervals = Math.Max(1, (int)(SegmentSamplesPerMetre * ray.direction.Length()));
        for (int i = 0; i <= intervals; i++)
        {
            if (IsUnderTerrain(ray.getPoint((float)i / intervals)))
                return true;
        }

        Aabb bounds = Aabb.Around(a, b);
        foreach (uint cell in OccupiedCells(bounds))
        {
            if (HitsTriangleIn(hashfunc(cell), ray, bounds, 1f, out _))
                return true;
        }
        return false;
    }

    /// <summary>Whether an upright box, turned about y by <paramref name="turn"/> radians, overlaps solid geometry.</summary>
    public bool BoxHitsGeometry(Vector3 centre, float turn, Vector3 half)
    {
        var probe = new UprightBox(centre, turn, half);
        if (!IsFinite(probe.Bounds))
            return false;

        foreach (uint cell in OccupiedCells(probe.Bounds))
        {
            int bucket = hashfunc(cell);
            if (hashtable_height[bucket] < probe.Bounds.Min.Y)
                continue;

            foreach (hash_coll_element_t element in Bucket(bucket))
            {
                if (element.IsCollisionTri ? probe.Overlaps(TriOf(element)) : probe.Overlaps(BoxOf(element)))
                    return true;
            }
        }
        return false;
    }

    /// <summary>Moves a point out of the boxes it is in and onto the triangle it is behind; says whether it moved.</summary>
    public bool collisionCorrect(ref Vector3 refpos)
    {
        int bucket = hashfunc(CellIdAt(refpos));
        if (refpos.Y > hashtable_height[bucket])
            return false;

        bool moved = false;
        var search = new TriangleSearch(thinShells: false);
        foreach (hash_coll_element_t element in Bucket(bucket))
        {
            if (element.IsCollisionTri)
            {
                Offer(element, refpos, ref search);
            }
            else if (EntersSolidBox(BoxOf(element), refpos))
            {
                refpos = OntoNearestFace(BoxOf(element), refpos);
                moved = true;
            }
        }

        if (search.Shallowest == TriangleSearch.None)
            return moved;

        collision_tri_t tri = m_collision_tris[search.Shallowest];
        refpos = tri.a + tri.reverse * (search.ShallowestCoordinates with { Z = 0f });
        return true;
    }

    private static bool IsUsable(in OgreRay ray) =>
        OgreMath.IsFinite(ray.origin) && ray.direction.Length() < MaxSegmentMetres;

    /// <summary>Where a downward ray meets the triangle; no higher than <paramref name="above"/> when it does not.</summary>
    private static float SurfaceOf(collision_tri_t tri, in OgreRay down, float above)
    {
        bool inReach = tri.enabled && tri.aab.Max.Y > above && tri.aab.Contains(down.origin with { Y = tri.a.Y });
        return inReach && tri.IsHitBy(down, out float distance) ? down.origin.Y - distance : above;
    }

    private static float SurfaceOf(in CollisionBoxNative box, in OgreRay down, float above)
    {
        Vector3 start = down.origin;
        bool isOver = box.lo.X < start.X && start.X < box.hi.X && box.lo.Z < start.Z && start.Z < box.hi.Z;
        if (!box.IsSolid || !isOver || box.hi.Y <= above)
            return above;

        var local = new OgreRay(box.ToLocal(start), box.DirectionToLocal(down.direction));
        return OgreGeometry.intersects(local, new AxisAlignedBox(box.relo, box.rehi), out float distance)
            ? box.ToWorld(local.getPoint(distance)).Y
            : above;
    }

    private static Vector3 OntoNearestFace(in CollisionBoxNative box, Vector3 point) =>
        box.IsTurned
            ? box.ToWorld(calcCollidedSide(box.ToLocal(point), box.relo, box.rehi))
            : calcCollidedSide(point, box.lo, box.hi);

    private static Vector3 calcCollidedSide(Vector3 point, Vector3 lo, Vector3 hi)
    {
        Vector3 nearest = point;
        float least = float.PositiveInfinity;
        for (int face = 0; face < 6; face++)
        {
            int axis = face % 3;
            float plane = face < 3 ? lo[axis] : hi[axis];
            float gap = MathF.Abs(point[axis] - plane);
            if (gap < least)
            {
                least = gap;
                nearest = point.WithElement(axis, plane);
            }
        }
        return nearest;
    }

    private bool IsUnderTerrain(Vector3 point) => m_terrain.getHeightAt(point.X, point.Z) > point.Y;

    /// <summary>The cells under a box, without those beyond all geometry, so that a huge box stays cheap.</summary>
    private CellRange OccupiedCells(in Aabb box) =>
        new(new Aabb(Vector3.Max(box.Min, m_collision_aab.mMinimum), Vector3.Min(box.Max, m_collision_aab.mMaximum)));

    private bool HitsTriangleIn(int bucket, in OgreRay ray, in Aabb bounds, float reach, out float distance)
    {
        if (hashtable_height[bucket] >= bounds.Min.Y)
        {
            foreach (hash_coll_element_t element in Bucket(bucket))
            {
                if (element.IsCollisionBox)
                    continue;

                collision_tri_t tri = TriOf(element);
                if (tri.enabled && tri.aab.Overlaps(bounds) && tri.IsHitBy(ray, out distance) && distance <= reach)
                    return true;
            }
        }
        distance = 0f;
        return false;
    }
}
