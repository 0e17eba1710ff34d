using System.Numerics;
using Varnok.Game.Sim.Maths;
using static Varnok.Game.World.Roads.TextureFit;

namespace Varnok.Game.World.Roads;

/// <summary>Which strip of the road texture a quad shows.</summary>
public enum TextureFit
{
    TEXFIT_NONE,
    TEXFIT_BRICKWALL,
    TEXFIT_ROADS1,
    TEXFIT_ROADS2,
    TEXFIT_ROAD,
    TEXFIT_ROADS3,
    TEXFIT_ROADS4,
    TEXFIT_CONCRETEWALL,
    TEXFIT_CONCRETEWALLI,
    TEXFIT_CONCRETETOP,
    TEXFIT_CONCRETEUNDER,
}

/// <summary>Lays quads onto the road texture, whose strips run along u.</summary>
internal static class RoadAtlas
{
    private const float RepeatMetres = 10;
    private const float StripPerMetre = 0.25f / 4.5f;

    public static Vector2[] textureFit(Vector3[] corners, TextureFit fit, Vector3 pos, Vector3 lastpos)
    {
        if (fit == TEXFIT_NONE)
            return new Vector2[corners.Length];

        bool wall = fit is TEXFIT_BRICKWALL or TEXFIT_CONCRETEWALL or TEXFIT_CONCRETEWALLI;
        var measured = wall ? Vector3.One : new Vector3(1, 0, 1);
        var along = OgreMath.NormalisedCopy((lastpos - pos) * measured);
        var toRoad = Matrix3.FromColumns(along, Vector3.UnitY, Vector3.Cross(along, Vector3.UnitY)).Inverse();
        var local = Array.ConvertAll(corners, corner => toRoad * ((corner - pos) * measured));
        return [.. local.Select((at, i) => new Vector2(at.X / RepeatMetres, V(fit, i < 2, at.Y, at.Z - local[0].Z)))];
    }

    private static float V(TextureFit fit, bool firstEdge, float height, float across) =>
        fit switch
        {
            TEXFIT_ROADS1 => firstEdge ? 0.001f : 0.036f,
            TEXFIT_ROADS2 => firstEdge ? 0.036f : 0.072f,
            TEXFIT_ROAD => firstEdge ? 0.072f : 0.423f,
            TEXFIT_ROADS3 => firstEdge ? 0.423f : 0.458f,
            TEXFIT_ROADS4 => firstEdge ? 0.458f : 0.493f,
            TEXFIT_CONCRETEUNDER => firstEdge ? 0.496f : 0.745f,
            TEXFIT_CONCRETETOP => 0.621f + across * StripPerMetre,
            TEXFIT_CONCRETEWALLI => MathF.Min(1, 0.496f + height * StripPerMetre),
            TEXFIT_CONCRETEWALL => MathF.Min(1, 0.496f - (height - 0.7f) * StripPerMetre),
            _ => MathF.Min(1, 0.746f - height * StripPerMetre),
        };
}
