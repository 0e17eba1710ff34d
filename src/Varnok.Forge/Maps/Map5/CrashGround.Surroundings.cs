/*
 * Lays out everything round the test areas by adding named meshes to m_sheet, which Lay must have
 * set before BuildSurroundings runs. Road, barrier and fence are measured inwards from the map's
 * sides, while halls, containers and floodlights come from tables of positions. Those positions
 * all lie on the flat ground, where HillHeight returns 0, so they are placed without a height. The
 * trees alone stand on the hills and take their height from HillHeight, the function that also
 * shapes the terrain. Nothing passes from one builder to the next, and random choices come from
 * fixed seeds, so a rebuild gives the same map.
 */
using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Maths;
using static Varnok.Forge.Maps.Kit.Ground;

namespace Varnok.Forge.Maps.Map5;

// Around the test areas: the service road, the barrier and fence, the halls, the floodlights and the trees.
internal sealed partial class CrashGround
{
    /// <summary>
    /// Measured to the road's centre line. With a width of 8 the outer edge runs at 146, which
    /// leaves 6 m to the fence line at 140.
    /// </summary>
    private const float RingInset = 150;
    internal const float RingWidth = 8;
    /// <summary>
    /// Equals FlatFrom, and Side - 140 = 884 equals FlatTo, so the barrier stands exactly where the
    /// flat ground ends. Move the three together: further out, the barrier would be buried as the
    /// hills rise, and it would leave the gravel strip that GroundWeights centres on that edge.
    /// </summary>
    private const float FenceInset = 140;
    private const float BarrierHeight = 0.81f;

    /// <summary>Half the width of a barrier's top; each side starts this far past its corner, clear of the side before.</summary>
    private const float BarrierTopHalf = 0.08f;
    private const float FenceHeight = 2.6f;
    /// <summary>
    /// Seeds the container colours as well as the trees. Each builder makes its own Random from it,
    /// so extra draws in one do not disturb the other, but a new seed changes both.
    /// </summary>
    private const int TreeSeed = 17;

    private void BuildSurroundings()
    {
        BuildServiceRoad();
        BuildPerimeter();
        BuildHalls();
        BuildFloodlights();
        BuildContainers();
        BuildTrees();
    }

    /// <summary>The service road's centre line, a closed loop.</summary>
    internal static List<Vector3> ServiceRoad() =>
        Roads.RoundedRectangle(At(RingInset, Side - RingInset), At(Side - RingInset, RingInset), 35, 3);

    /// <summary>A marked road just inside the fence, all the way round.</summary>
    private void BuildServiceRoad()
    {
        // Surface and paint are built from the same points, width and thickness, so the markings
        // follow the asphalt through the corners.
        var ring = ServiceRoad();
        m_sheet.Body("service-road", Roads.Surface(ring, RingWidth, PadThickness, closed: true, "asphalt"), "asphalt");
        m_sheet.Visual("service-paint", Roads.Paint(ring, RingWidth, PadThickness, closed: true), castShadows: false);
    }

    /// <summary>Concrete barriers round the ground, with a wire fence on top of them.</summary>
    private void BuildPerimeter()
    {
        // 1024 - 2 * 140 = 744 m. The sides run clockwise from the south-west corner, and each
        // ends where the next begins: the first goes north from (140, 884) to (140, 140), where
        // the second sets off east. The heading also goes into the mesh names, so no two sides may
        // share one.
        float length = Side - 2 * FenceInset;
        (Vector3 From, float Heading)[] sides =
        [
            (At(FenceInset, Side - FenceInset), North),
            (At(FenceInset, FenceInset), East),
            (At(Side - FenceInset, FenceInset), South),
            (At(Side - FenceInset, Side - FenceInset), West),
        ];
        foreach (var (from, heading) in sides)
        {
            m_sheet.Body($"barrier-{heading}", JerseyBarrier(length), "concrete", Pose.At(from, heading));
            m_sheet.Visual($"fence-{heading}", Fence(length), Pose.At(from, heading));
        }
    }

    /// <summary>A safety barrier drawn out along z from its profile, which is the same on both sides.</summary>
    private static MeshBuilder JerseyBarrier(float length)
    {
        Vector2[] profile =
        [
            new(0.3f, 0),
            new(0.22f, 0.08f),
            new(0.1f, 0.33f),
            new(BarrierTopHalf, BarrierHeight),
            new(-BarrierTopHalf, BarrierHeight),
            new(-0.1f, 0.33f),
            new(-0.22f, 0.08f),
            new(-0.3f, 0),
        ];
        var mesh = new MeshBuilder().Use("wall");
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var (a, b) = (profile[i], profile[i + 1]);
            // The edge from a to b turned a quarter, which points out of the barrier only because
            // the profile runs from the right foot over the top to the left foot. The first edge,
            // (0.3, 0) to (0.22, 0.08), gives (0.08, 0.08), right and up; the top gives (0, 0.16),
            // straight up. Listing the points the other way round would turn the faces inwards.
            var outward = new Vector3(b.Y - a.Y, a.X - b.X, 0);
            mesh.Face(
                outward,
                new(a.X, a.Y, BarrierTopHalf),
                new(b.X, b.Y, BarrierTopHalf),
                new(b.X, b.Y, length),
                new(a.X, a.Y, length)
            );
        }
        return mesh;
    }

    /// <summary>Posts every 3 m along z and wire between them, standing on a barrier; the next side sets the end post.</summary>
    private static MeshBuilder Fence(float length)
    {
        const float Spacing = 3;
        var mesh = new MeshBuilder().Use("steel");
        // For 744 m this sets 248 posts, at 0 to 741. Each starts 0.1 m below the barrier's top,
        // so that no gap shows at its foot.
        for (float z = 0; z < length; z += Spacing)
            mesh.Cylinder(new(0, BarrierHeight - 0.1f, z), new(0, BarrierHeight + FenceHeight, z), 0.04f, segments: 6);
        mesh.Cylinder(
            new(0, BarrierHeight + FenceHeight, 0),
            new(0, BarrierHeight + FenceHeight, length),
            0.03f,
            segments: 6
        );
        mesh.Use("chainlink");
        // Each panel is a full 3 m, so the length has to be a multiple of Spacing, as 744 is. With
        // 745 a last panel would start at 744 and overshoot the corner by 2 m.
        for (float z = 0; z < length; z += Spacing)
        {
            mesh.Quad(
                new(0, BarrierHeight, z),
                new(0, BarrierHeight, z + Spacing),
                new(0, BarrierHeight + FenceHeight, z + Spacing),
                new(0, BarrierHeight + FenceHeight, z)
            );
        }
        // Texture coordinates are taken from the position in metres, so the wire pattern runs on
        // from panel to panel and keeps its scale whatever the length. Posts and rail pass through
        // the same edit.
        return mesh.Edit(vertex => vertex with { Uv = new(vertex.Position.Z, vertex.Position.Y) });
    }

    private void BuildHalls()
    {
        (
            string Name,
            float East,
            float South,
            float Width,
            float Depth,
            float Height,
            float Heading,
            string Walls
        )[] halls =
        [
            ("hall-west", 195, 830, 60, 36, 11, North, "cladding_blue"),
            ("hall-southwest", 275, 830, 48, 36, 9, North, "cladding"),
            ("hangar-north", 680, 175, 64, 40, 14, South, "cladding"),
            ("hangar-northeast", 770, 175, 56, 40, 12, South, "cladding_blue"),
            ("workshop", 470, 180, 40, 24, 8, South, "cladding"),
        ];
        foreach (var (name, east, south, width, depth, height, heading, walls) in halls)
            m_sheet.Body(name, Halls.Shed(width, depth, height, walls), "concrete", Pose.At(At(east, south), heading));
    }

    /// <summary>Shipping containers by the halls, some of them stacked two high.</summary>
    private void BuildContainers()
    {
        string[] colours = ["container_red", "container_blue", "container_green", "container_orange"];
        (float East, float South, float Heading, int High)[] rows =
        [
            (335, 815, North, 2),
            (350, 815, North, 1),
            (365, 815, North, 2),
            (604, 205, East, 1),
            (604, 214, East, 2),
            (604, 223, East, 1),
        ];
        // One colour is drawn per box, row by row and from the bottom up, so adding a box or
        // changing a stack's height recolours those after it.
        var random = new Random(TreeSeed);
        for (int i = 0; i < rows.Length; i++)
        {
            var (east, south, heading, high) = rows[i];
            var box = new MeshBuilder();
            for (int level = 0; level < high; level++)
            {
                string colour = colours[random.Next(colours.Length)];
                // Levels are 2.6 m apart and a box is 2.59 m high, which leaves 1 cm between
                // stacked boxes so that their faces do not coincide. The box starts at z = 0, so a
                // row's position is the middle of one end: the first, at south 815 facing north,
                // reaches 802.8.
                box.Block(new(-1.22f, 2.6f * level, 0), new(1.22f, 2.6f * level + 2.59f, 12.2f), colour);
            }
            m_sheet.Body($"container-{i}", box, "metal", Pose.At(At(east, south), heading));
        }
    }

    private void BuildFloodlights()
    {
        (float East, float South, float Heading)[] masts =
        [
            (300, 290, South),
            (470, 290, South),
            (300, 342, North),
            (470, 342, North),
            (310, 560, North),
            (760, 550, East),
            (650, 780, East),
            (420, 770, South),
        ];
        // The mesh is the same for each mast, so it is built once; only the pose differs, its
        // heading giving the side the lamps shine to.
        var mast = FloodlightMast();
        for (int i = 0; i < masts.Length; i++)
        {
            var (east, south, heading) = masts[i];
            m_sheet.Body($"floodlight-{i}", mast, "metal", Pose.At(At(east, south), heading));
        }
    }

    /// <summary>A 22 m mast with a frame of lamps at its head, turned to shine along z.</summary>
    private static MeshBuilder FloodlightMast()
    {
        const float Height = 22;
        var mesh = new MeshBuilder().Use("steel");
        mesh.Cylinder(Vector3.Zero, new(0, Height, 0), 0.35f, segments: 12, endRadius: 0.2f);
        mesh.Block(new(-2.2f, Height - 0.1f, -0.3f), new(2.2f, Height + 0.1f, 0.3f), "steel");
        for (int row = 0; row < 2; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                // Columns stand at x = -1.65, -0.55, 0.55 and 1.65, so the head is centred on the
                // mast, and housings 1 m wide are left 0.1 m apart. A housing's front is at z =
                // 0.45; the lamp fills 0.45 to 0.48, just proud of it, or the dark block would
                // hide it.
                var centre = new Vector3(-1.65f + 1.1f * column, Height + 0.6f + 1.1f * row, 0.2f);
                mesh.Block(centre - new Vector3(0.5f, 0.45f, 0.25f), centre + new Vector3(0.5f, 0.45f, 0.25f), "dark");
                mesh.Block(
                    centre + new Vector3(-0.42f, -0.37f, 0.25f),
                    centre + new Vector3(0.42f, 0.37f, 0.28f),
                    "lamp"
                );
            }
        }
        return mesh;
    }

    /// <summary>Woods on the hills, thinning towards the fence, and none on the test ground.</summary>
    private void BuildTrees()
    {
        var random = new Random(TreeSeed);
        var pines = new List<Matrix4x4>();
        var broadleaves = new List<Matrix4x4>();
        // Many tries are rejected, so the loop stops at 2600 trees or after 6000 tries, whichever
        // comes first, and the number placed may fall short of 2600.
        for (int i = 0; i < 6000 && pines.Count + broadleaves.Count < 2600; i++)
        {
            float east = random.NextSingle() * Side;
            float south = random.NextSingle() * Side;
            float outside = MathF.Max(Outside(east), Outside(south));
            float clump = SeamlessNoise.Fractal(east / Side, south / Side, 9, 2, seed: 19);
            // The larger overshoot of the two axes decides: at east 100, south 500 it is max(40,
            // -360) = 40, so the point can take a tree. Beyond 14 m the clump noise sets the odds:
            // none up to 0.35, half at 0.475, certain from 0.6. A point nearer in is dropped
            // before the second draw, so changing the 14 also shifts the random sequence for later
            // trees.
            if (outside < 14 || random.NextSingle() > Scalar.SmoothStep(0.35f, 0.6f, clump))
                continue;

            float height = HillHeight(east, south);
            float scale = 0.75f + 0.6f * random.NextSingle();
            // Scale, then turn, then move: with the move first, the scale would also shift the
            // tree's position. The 0.2 m taken off the height sinks the foot, so that it does not
            // hang clear on a slope. Above 40 m a tree is a pine without a further draw; lower
            // down the kinds are split evenly.
            var place =
                Matrix4x4.CreateScale(scale)
                * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau)
                * Matrix4x4.CreateTranslation(At(east, south, height - 0.2f));
            (height > 40 || random.NextSingle() < 0.5f ? pines : broadleaves).Add(place);
        }

        // Both kinds get three meshes in falling detail, the last without a trunk, each paired
        // with its reach. Keep the pairs in step with those of the broadleaves, or the two kinds
        // will change detail at different distances.
        m_sheet.Scatter(
            "pines",
            "Trees",
            pines,
            (260, Trees.Pine(detailed: true)),
            (Trees.TrunkReach, Trees.Pine(detailed: false)),
            (1800, Trees.Pine(detailed: false, trunk: false))
        );
        m_sheet.Scatter(
            "broadleaves",
            "Trees",
            broadleaves,
            (260, Trees.Broadleaf(detailed: true)),
            (Trees.TrunkReach, Trees.Broadleaf(detailed: false)),
            (1800, Trees.Broadleaf(detailed: false, trunk: false))
        );
    }
}
