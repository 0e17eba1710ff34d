using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map3;

// The town on the bay's east shore, the woods, and the travel points.
internal sealed partial class CoastTown
{
    public static MapEntry Entry { get; } =
        new(
            Scene,
            "Bay Coast",
            "A coast road, hairpins, a bridge and a town",
            At(0, Side),
            Side,
            [
                new("Bay Coast Road", "All the way round the bay. Mind the bridge.", "SCENIC", At(760, 650), East),
                new("Hairpins", "Up the hill, rails on the drop side.", "STUNT", At(1045, 760), East),
                new("Summit", "The top of the hill road, and the way back down.", "DOWNHILL", At(1395, 332), West),
                new("Bay Bridge", "The road over the mouth of the bay.", "SCENIC", At(355, 1190), South),
                new("Harbour Town", "A street of houses on the shore.", "SCENIC", At(1160, 1000), South),
                new("Beach", "Sand down to the water. Drive in if you dare.", "OFFROAD", At(720, 1480), North),
                new("Forest Track", "A dirt loop in the woods.", "OFFROAD", At(1690, 1300), South),
            ]
        );

    private void BuildTown()
    {
        string[] walls =
        [
            "container_red",
            "cladding",
            "cladding_blue",
            "container_orange",
            "cladding",
            "container_green",
        ];
        var random = new Random(61);
        int house = 0;
        for (int i = 0; i < m_coast.Count; i += 9)
        {
            var point = m_coast[i];
            if (point.X < 1050 || -point.Z < 860 || -point.Z > 1260)
                continue;
            var next = m_coast[(i + 1) % m_coast.Count];
            var along = Vector3.Normalize(next - point with { Y = next.Y });
            var bayward = new Vector3(along.Z, 0, -along.X);
            float setback = 14 + 4 * random.NextSingle();
            var spot = point + bayward * setback;
            float ground = GroundHeight(spot.X, -spot.Z);
            float heading = MathF.Atan2(-bayward.X, -bayward.Z) * 180 / MathF.PI;
            var shed = Halls.Shed(
                9 + 3 * random.NextSingle(),
                8,
                3.5f + random.NextSingle(),
                walls[house % walls.Length]
            );
            m_sheet.Body($"house-{house}", shed, "concrete", Pose.At(spot with { Y = ground - 0.8f }, heading));
            house++;
        }

        var face = m_sheet.Material("sign-town", SignPictures.Board("Harbour Town", "Drive slowly"));
        m_sheet.Body(
            "sign-town",
            Signs.Board(face, 6, 1.6f),
            "metal",
            Pose.At(m_coast[0] + new Vector3(0, -RoadSink, 8), East)
        );
    }

    /// <summary>Pines on the hill and inland, kept off the water, the roads and the town.</summary>
    private void BuildWoods()
    {
        var random = new Random(67);
        var pines = new List<Matrix4x4>();
        for (int tries = 0; tries < 20000 && pines.Count < 3000; tries++)
        {
            float east = 40 + random.NextSingle() * (Side - 80);
            float south = 40 + random.NextSingle() * (Side - 80);
            float height = GroundHeight(east, south);
            bool clear =
                height > 2.5f
                && !m_corridors.Exists(corridor => corridor.TryNearest(east, -south, out float d, out _) && d < 14)
                && !(east > 1040 && east < 1260 && south > 840 && south < 1280);
            float woods = SeamlessNoise.Fractal(east / Side, south / Side, 6, 3, 68);
            if (!clear || random.NextSingle() > Scalar.SmoothStep(0.38f, 0.62f, woods))
                continue;
            pines.Add(
                Matrix4x4.CreateScale(0.8f + 0.6f * random.NextSingle())
                    * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau)
                    * Matrix4x4.CreateTranslation(At(east, south, height - 0.2f))
            );
        }
        m_sheet.Scatter(
            "pines",
            "Trees",
            pines,
            (260, Trees.Pine(detailed: true)),
            (2000, Trees.Pine(detailed: false))
        );
    }
}
