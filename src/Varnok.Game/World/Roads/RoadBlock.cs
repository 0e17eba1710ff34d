using System.Numerics;
using Varnok.Game.Sim.Maths;

namespace Varnok.Game.World.Roads;

/// <summary>Which sides of a road have a wall in place of a verge, or what carries it.</summary>
public enum RoadType
{
    ROAD_AUTOMATIC,
    ROAD_FLAT,
    ROAD_LEFT,
    ROAD_RIGHT,
    ROAD_BOTH,
    ROAD_BRIDGE,
    ROAD_MONORAIL,
}

/// <summary>One cross-section of a road in simulation space; its own z runs across the road.</summary>
internal readonly record struct RoadBlock(
    Vector3 pos,
    Quaternion rot,
    RoadType type,
    float width,
    float bwidth,
    float bheight
)
{
    private const float AutomaticWidth = 10;
    private const float AutomaticReach = 6.4f;
    private const double LevelMetres = 0.3;
    private const double WallMetres = 4;
    private const float FootingMetres = 0.01f;

    public bool IsRaised => type is RoadType.ROAD_BRIDGE or RoadType.ROAD_MONORAIL;

    public Vector3 At(float up, float across) => pos + OgreMath.Rotate(rot, new Vector3(0, up, across));

    /// <summary>Chooses the type and the measures by how high the road's two sides are above the ground.</summary>
    public RoadBlock FittedTo(QorTerrain terrain)
    {
        var fitted = (Clearance(At(0, AutomaticReach)), Clearance(At(0, -AutomaticReach))) switch
        {
            (< LevelMetres, < LevelMetres) => RoadType.ROAD_FLAT,
            (< LevelMetres, < WallMetres) => RoadType.ROAD_LEFT,
            (< WallMetres, < LevelMetres) => RoadType.ROAD_RIGHT,
            (< WallMetres, < WallMetres) => RoadType.ROAD_BOTH,
            _ => RoadType.ROAD_BRIDGE,
        };
        bool flat = fitted == RoadType.ROAD_FLAT;
        return new RoadBlock(pos, rot, fitted, AutomaticWidth, flat ? 1.4f : 0.4f, flat ? 0.2f : 0.5f);

        double Clearance(Vector3 point) => point.Y - terrain.getHeightAt(point.X, point.Z);
    }

    /// <summary>Eight points from the foot of the left side, over the road, to the foot of the right.</summary>
    public Vector3[] computePoints(QorTerrain terrain)
    {
        var left = Side(terrain, 1, verge: type is RoadType.ROAD_FLAT or RoadType.ROAD_LEFT);
        var right = Side(terrain, -1, verge: type is RoadType.ROAD_FLAT or RoadType.ROAD_RIGHT);
        Array.Reverse(right);
        return [.. left, .. right];
    }

    private static Vector3 baseOf(QorTerrain terrain, Vector3 point)
    {
        float ground = terrain.getHeightAt(point.X, point.Z) - FootingMetres;
        return point with { Y = point.Y < ground ? point.Y - FootingMetres : ground };
    }

    private Vector3[] Side(QorTerrain terrain, float sign, bool verge)
    {
        float edge = sign * width / 2;
        float border = sign * bwidth;
        float depth = type == RoadType.ROAD_MONORAIL ? -1.4f : -0.4f;
        var outer = At(verge ? -bheight : bheight, edge + border);
        var inner = verge ? At(-bheight / 4, edge + border / 3) : At(bheight, edge);
        return [IsRaised ? At(depth, edge + border) : baseOf(terrain, outer), outer, inner, At(0, edge)];
    }
}
