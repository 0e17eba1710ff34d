using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map3;

// The woods and the travel points.
internal sealed partial class CoastTown
{
    public static MapEntry Entry =>
        new(
            Scene,
            "Bay Coast",
            "A coast road, hairpins, a bridge and a town",
            At(0, Side),
            Side,
            [
                OnCoastRoad("Bay Coast Road", "All the way round the bay. Mind the bridge.", "SCENIC", new(760, 650)),
                new("Hairpins", "Up the hill, rails on the drop side.", "STUNT", At(1045, 760), East),
                new("Summit", "The top of the hill road, and the way back down.", "DOWNHILL", At(1395, 332), West),
                OnCoastRoad("Bay Bridge", "The road over the mouth of the bay.", "SCENIC", new(362, 1200)),
                OnCoastRoad("Harbour Town", "A street of houses on the shore.", "SCENIC", new(1160, 1100)),
                new("Beach", "Sand down to the water. Drive in if you dare.", "OFFROAD", At(720, 1480), North),
                new("Forest Track", "A dirt loop in the woods.", "OFFROAD", At(1690, 1300), South),
            ]
        );

    /// <summary>A travel point in the coast road's right-hand lane, where it passes nearest to a place.</summary>
    private static TravelPoint OnCoastRoad(string title, string info, string tag, Vector2 near)
    {
        var line = CoastLine();
        var place = At(near.X, near.Y);
        int i = line.IndexOf(
            line.MinBy(point => Vector2.DistanceSquared(new(point.X, point.Z), new(place.X, place.Z)))
        );
        var along = Vector3.Normalize((line[(i + 1) % line.Count] - line[i]) with { Y = 0 });
        var lane = Roads.Offset(line, LaneOffset, closed: true)[i] + Vector3.UnitY * (RoadThickness + 0.05f);
        return new TravelPoint(title, info, tag, lane, MathF.Atan2(along.X, along.Z) * 180 / MathF.PI);
    }

    /// <summary>How far right of the centre line a lane's middle lies, for lanes 3.5 m wide.</summary>
    private const float LaneOffset = 1.75f;

    /// <summary>The map's ground at render-space x and z.</summary>
    private float Ground(float x, float z) => GroundHeight(x, -z);

    /// <summary>
    /// Woods: pines and darker spruces on the hill and inland, broadleaf trees on the lower ground by the bay, both thick where the woods
    /// are and thinning out at their edges, kept off the water, the roads and the town.
    /// </summary>
    private void BuildWoods()
    {
        var random = new Random(67);
        var pines = new List<Matrix4x4>();
        var spruces = new List<Matrix4x4>();
        var broadleaves = new List<Matrix4x4>();
        for (int tries = 0; tries < 90000 && pines.Count + spruces.Count + broadleaves.Count < MaxTrees; tries++)
        {
            float east = 40 + random.NextSingle() * (Side - 80);
            float south = 40 + random.NextSingle() * (Side - 80);
            float height = GroundHeight(east, south);
            if (height < 2.5f || Rise(east, south, height) > TreeRise || !ClearForTrees(east, south))
                continue;
            float woods = SeamlessNoise.Fractal(east / Side, south / Side, 6, 3, 68);
            if (random.NextSingle() > Scalar.SmoothStep(0.42f, 0.58f, woods))
                continue;
            var placement =
                Matrix4x4.CreateScale(0.8f + 0.6f * random.NextSingle())
                * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau)
                * Matrix4x4.CreateTranslation(At(east, south, height - 0.2f));
            bool low = height < 18 + 14 * SeamlessNoise.Fractal(east / Side, south / Side, 12, 2, 70);
            var kind =
                low ? broadleaves
                : random.NextSingle() < 0.45f ? spruces
                : pines;
            kind.Add(placement);
        }
        m_sheet.Scatter(
            "pines",
            "Trees",
            pines,
            (260, Trees.Pine(detailed: true)),
            (Trees.TrunkReach, Trees.Pine(detailed: false)),
            (2000, Trees.Pine(detailed: false, trunk: false))
        );
        m_sheet.Scatter(
            "spruces",
            "Trees",
            spruces,
            (260, Trees.Pine(detailed: true, "foliage_dark")),
            (Trees.TrunkReach, Trees.Pine(detailed: false, "foliage_dark")),
            (2000, Trees.Pine(detailed: false, "foliage_dark", trunk: false))
        );
        m_sheet.Scatter(
            "broadleaves",
            "Trees",
            broadleaves,
            (220, Trees.Broadleaf(detailed: true)),
            (Trees.TrunkReach, Trees.Broadleaf(detailed: false)),
            (2000, Trees.Broadleaf(detailed: false, trunk: false))
        );
    }

    private const int MaxTrees = 9000;

    /// <summary>The most that the ground may rise over 4 m each way where a tree stands: none grow on rock faces.</summary>
    private const float TreeRise = 3;

    /// <summary>Away from the roads, the town and the map's steep edges.</summary>
    private bool ClearForTrees(float east, float south) =>
        !m_corridors.Exists(corridor => corridor.TryNearest(east, -south, out float d, out _) && d < 14)
        && !(east > 1040 && east < 1260 && south > 840 && south < 1280)
        && !m_streetCorridors.Exists(street => street.TryNearest(east, -south, out float d, out _) && d < 40);
}
