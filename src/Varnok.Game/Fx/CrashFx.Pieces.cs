/*
 * Turns small tables of polygon outlines into solid meshes and creates the materials that go with
 * them. Each accessor builds its object on first use and keeps it in a static field; PrewarmStatic
 * calls them early so that this work does not fall in a crash. Meshes are kept once built, while a
 * material found destroyed is made again. Prism does the geometry, with AddCap for the two flat
 * faces and its own loop for the sides.
 */
using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Fx;

// The small solid pieces that shards and debris are drawn with, and the materials of the shard, debris and drip
// systems. All are made once and kept for the life of the process.
public sealed partial class CrashFx
{
    private const int ShardQueue = 3005;
    private const int DripQueue = 3004;
    /// <summary>
    /// Edges no longer than this get a zero normal instead of a division by a length near zero.
    /// </summary>
    private const float MinEdgeLength = 0.00001f;

    /// <summary>
    /// Outlines must be convex and counter-clockwise: AddCap fans triangles from the first corner,
    /// and Prism derives the outward side from the direction of the edges.
    /// </summary>
    private static readonly (string Name, Vector2[] Corners, float Thickness)[] ShardShapes =
    [
        ("Qor Crumb Cube", [new(-0.5f, -0.45f), new(0.48f, -0.5f), new(0.5f, 0.42f), new(-0.46f, 0.5f)], 0.75f),
        (
            "Qor Crumb Chunk",
            [new(-0.5f, -0.2f), new(-0.1f, -0.5f), new(0.45f, -0.35f), new(0.5f, 0.3f), new(-0.2f, 0.5f)],
            0.55f
        ),
        ("Qor Splinter Tri", [new(-0.5f, -0.3f), new(0.5f, -0.1f), new(-0.2f, 0.5f)], 0.12f),
        ("Qor Splinter Quad", [new(-0.5f, -0.15f), new(0.2f, -0.5f), new(0.5f, 0.2f), new(-0.3f, 0.4f)], 0.1f),
    ];

    private static readonly (string Name, Vector2[] Corners, float Thickness)[] DebrisShapes =
    [
        (
            "Qor Debris Flake",
            [new(-0.5f, -0.22f), new(0.1f, -0.3f), new(0.5f, -0.05f), new(0.3f, 0.3f), new(-0.35f, 0.25f)],
            0.06f
        ),
        (
            "Qor Debris Chip",
            [new(-0.45f, -0.3f), new(0.2f, -0.5f), new(0.5f, 0.05f), new(0.1f, 0.5f), new(-0.5f, 0.25f)],
            0.25f
        ),
        ("Qor Debris Splinter", [new(-0.5f, -0.06f), new(0.45f, -0.08f), new(0.5f, 0.05f), new(-0.48f, 0.07f)], 0.1f),
        (
            "Qor Debris Bolt",
            [
                new(0.5f, 0),
                new(0.25f, 0.43f),
                new(-0.25f, 0.43f),
                new(-0.5f, 0),
                new(-0.25f, -0.43f),
                new(0.25f, -0.43f),
            ],
            0.6f
        ),
    ];

    /// <summary>
    /// Null until first asked for; unlike the materials, the meshes are not checked for having been
    /// destroyed.
    /// </summary>
    private static Mesh[]? s_shard_meshes;
    private static Mesh[]? s_debris_meshes;
    private static Material? s_shard_material;
    private static Material? s_debris_material;
    private static Material? s_drip_material;

    /// <summary>Makes the effects' shared materials, meshes, clips and texture builds ahead of the first crash.</summary>
    public static void PrewarmStatic()
    {
        // Results are discarded here, as the calls matter only for what they leave in the caches.
        SparkMaterial();
        ShardMaterial();
        ShardMeshes();
        EnsureGlassClips();
        CrashAudio.SynthScrape();
        if (EngineFixes.paint_scratch)
            PrewarmScratchTexture();
        // With the switch off nothing is prepared, yet the accessors still build their objects if
        // called later.
        if (EngineFixes.crash_debris)
        {
            DebrisMaterial();
            DebrisMeshes();
        }
        if (EngineFixes.fluid_leak)
        {
            DripMaterial();
            FluidPuddles.PuddleMaterial();
        }
    }

    /// <summary>
    /// Conversion keeps the table's order, so a mesh has the same index as its shape.
    /// </summary>
    private static Mesh[] ShardMeshes() => s_shard_meshes ??= Array.ConvertAll(ShardShapes, Prism);

    private static Mesh[] DebrisMeshes() => s_debris_meshes ??= Array.ConvertAll(DebrisShapes, Prism);

    private static Material ShardMaterial()
    {
        // The pattern fails for null as well as for a destroyed material, so both cases lead to a
        // new one.
        if (s_shard_material is not { IsDestroyed: false })
            s_shard_material = new Material(FindShader("Qor/GlassShard"), "Qor Glass Shards") { Queue = ShardQueue };
        return s_shard_material;
    }

    private static Material DebrisMaterial()
    {
        if (s_debris_material is not { IsDestroyed: false })
            s_debris_material = new Material(FindShader("Qor/Debris"), "Qor Crash Debris");
        return s_debris_material;
    }

    private static Material DripMaterial()
    {
        // Returns before the settings below, which are therefore applied only when the material is
        // created.
        if (s_drip_material is { IsDestroyed: false })
            return s_drip_material;

        s_drip_material = new Material(FindShader("Qor/Particle"), "Qor Fluid Drips") { Queue = DripQueue };
        s_drip_material.SetTexture(ShaderProps.MainTex, SparkTexture());
        s_drip_material.SetFloat("_SrcBlend", 5);
        s_drip_material.SetFloat("_DstBlend", 10);
        s_drip_material.SetFloat("_FogToBlack", 0);
        s_drip_material.SetFloat("_Premultiply", 0);
        s_drip_material.SetFloat("_Intensity", 1);
        return s_drip_material;
    }

    /// <summary>A flat polygon, corners counter-clockwise, extruded along z to the given thickness about z = 0.</summary>
    internal static Mesh Prism((string Name, Vector2[] Corners, float Thickness) shape)
    {
        var (name, corners, thickness) = shape;
        int n = corners.Length;
        float half = thickness * 0.5f;
        // Two caps of n vertices and four per side make 6n. The indices come to 12n - 12, so 12n
        // is enough: a four-cornered shape has 24 vertices and 36 indices.
        var positions = new List<Vector3>(6 * n);
        var normals = new List<Vector3>(6 * n);
        var indices = new List<int>(12 * n);

        // Caps and sides do not share vertices, because each face needs its own normal to keep the
        // edges hard.
        AddCap(corners, half, Vector3.UnitZ, positions, normals, indices, top: true);
        AddCap(corners, -half, -Vector3.UnitZ, positions, normals, indices, top: false);
        for (int i = 0; i < n; i++)
        {
            Vector2 from = corners[i];
            // The modulo joins the last corner back to the first and closes the outline.
            Vector2 to = corners[(i + 1) % n];
            Vector2 d = to - from;
            float length = d.Length();
            // The edge turned a quarter clockwise, which points outwards for counter-clockwise
            // corners: an edge along +x, the bottom of a shape, gets a normal along -y.
            var normal = length <= MinEdgeLength ? Vector3.Zero : new Vector3(d.Y / length, -d.X / length, 0);
            int s = positions.Count;
            positions.AddRange([new(from, half), new(to, half), new(to, -half), new(from, -half)]);
            normals.AddRange([normal, normal, normal, normal]);
            // Wound counter-clockwise as seen from outside, in agreement with the caps.
            indices.AddRange([s, s + 2, s + 1, s, s + 3, s + 2]);
        }

        var mesh = new Mesh(name);
        mesh.SetPositions(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetIndices(0, indices.ToArray());
        return mesh;
    }

    private static void AddCap(
        Vector2[] corners,
        float z,
        Vector3 normal,
        List<Vector3> positions,
        List<Vector3> normals,
        List<int> indices,
        bool top
    )
    {
        // Indices are relative to the whole mesh, so the cap must start from the vertices already
        // present.
        int b = positions.Count;
        foreach (Vector2 corner in corners)
        {
            positions.Add(new Vector3(corner, z));
            normals.Add(normal);
        }
        // A fan around the first corner gives n - 2 triangles, three for a five-cornered shape.
        for (int j = 0; j < corners.Length - 2; j++)
        {
            // The bottom is seen from the other side, so its winding is reversed to keep it facing
            // outwards.
            if (top)
                indices.AddRange([b, b + j + 1, b + j + 2]);
            else
                indices.AddRange([b, b + j + 2, b + j + 1]);
        }
    }
}
