using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Structure;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// Plain number plates: a light plate with a dark rim and raised dark characters drawn in straight strokes of the
/// game's own lettering. Any thread.
/// </summary>
internal static class NumberPlates
{
    /// <summary>The plate's width, height and thickness, in metres.</summary>
    private static readonly Vector3 PlateSize = new(0.46f, 0.115f, 0.006f);

    /// <summary>The plate's characters.</summary>
    private static readonly Lettering PlateLettering = new(0.017f, 0.0085f, 0.056f);

    /// <summary>How far the strokes stand proud of the plate's face.</summary>
    private const float PrintLift = 0.0008f;

    /// <summary>
    /// Each character as strokes between points of a grid two steps wide and four high, from its bottom left.
    /// </summary>
    private static readonly Dictionary<char, (int X0, int Y0, int X1, int Y1)[]> Glyphs = new()
    {
        ['0'] = [(0, 0, 2, 0), (2, 0, 2, 4), (2, 4, 0, 4), (0, 4, 0, 0), (0, 1, 2, 3)],
        ['1'] = [(1, 0, 1, 4), (0, 3, 1, 4), (0, 0, 2, 0)],
        ['2'] = [(0, 4, 2, 4), (2, 4, 2, 2), (2, 2, 0, 2), (0, 2, 0, 0), (0, 0, 2, 0)],
        ['3'] = [(0, 4, 2, 4), (2, 4, 2, 0), (2, 0, 0, 0), (0, 2, 2, 2)],
        ['4'] = [(0, 4, 0, 2), (0, 2, 2, 2), (2, 4, 2, 0)],
        ['5'] = [(2, 4, 0, 4), (0, 4, 0, 2), (0, 2, 2, 2), (2, 2, 2, 0), (2, 0, 0, 0)],
        ['6'] = [(2, 4, 0, 4), (0, 4, 0, 0), (0, 0, 2, 0), (2, 0, 2, 2), (2, 2, 0, 2)],
        ['7'] = [(0, 4, 2, 4), (2, 4, 1, 0)],
        ['8'] = [(0, 0, 2, 0), (2, 0, 2, 4), (2, 4, 0, 4), (0, 4, 0, 0), (0, 2, 2, 2)],
        ['9'] = [(2, 2, 0, 2), (0, 2, 0, 4), (0, 4, 2, 4), (2, 4, 2, 0), (2, 0, 0, 0)],
        ['A'] = [(0, 0, 0, 3), (0, 3, 1, 4), (1, 4, 2, 3), (2, 3, 2, 0), (0, 2, 2, 2)],
        // A D with a bar across its middle, as the 8 is the 0's box with one.
        ['B'] = [(0, 0, 0, 4), (0, 4, 1, 4), (1, 4, 2, 3), (2, 3, 2, 1), (2, 1, 1, 0), (1, 0, 0, 0), (0, 2, 2, 2)],
        ['C'] = [(2, 4, 0, 4), (0, 4, 0, 0), (0, 0, 2, 0)],
        ['D'] = [(0, 0, 0, 4), (0, 4, 1, 4), (1, 4, 2, 3), (2, 3, 2, 1), (2, 1, 1, 0), (1, 0, 0, 0)],
        ['E'] = [(2, 4, 0, 4), (0, 4, 0, 0), (0, 0, 2, 0), (0, 2, 1, 2)],
        ['G'] = [(2, 4, 0, 4), (0, 4, 0, 0), (0, 0, 2, 0), (2, 0, 2, 2), (2, 2, 1, 2)],
        ['H'] = [(0, 0, 0, 4), (2, 0, 2, 4), (0, 2, 2, 2)],
        ['I'] = [(1, 0, 1, 4), (0, 4, 2, 4), (0, 0, 2, 0)],
        ['K'] = [(0, 0, 0, 4), (0, 2, 2, 4), (0, 2, 2, 0)],
        ['M'] = [(0, 0, 0, 4), (0, 4, 1, 2), (1, 2, 2, 4), (2, 4, 2, 0)],
        ['N'] = [(0, 0, 0, 4), (0, 4, 2, 0), (2, 0, 2, 4)],
        ['O'] = [(0, 0, 2, 0), (2, 0, 2, 4), (2, 4, 0, 4), (0, 4, 0, 0)],
        ['R'] = [(0, 0, 0, 4), (0, 4, 2, 4), (2, 4, 2, 2), (2, 2, 0, 2), (1, 2, 2, 0)],
        // Its spine runs aslant, so that it does not read as a 5.
        ['S'] = [(2, 4, 1, 4), (1, 4, 0, 3), (0, 3, 2, 1), (2, 1, 1, 0), (1, 0, 0, 0)],
        ['T'] = [(0, 4, 2, 4), (1, 4, 1, 0)],
        ['W'] = [(0, 4, 0, 0), (0, 0, 1, 2), (1, 2, 2, 0), (2, 0, 2, 4)],
        ['Z'] = [(0, 4, 2, 4), (2, 4, 0, 0), (0, 0, 2, 0)],
    };

    /// <summary>
    /// The characters a car's plates carry: the first two letters of its key and three digits taken from the key, so
    /// that each car has its own.
    /// </summary>
    public static string Text(string key)
    {
        int code = key.Aggregate(7, (sum, letter) => (sum * 31 + letter) % 1000);
        return $"{key[..2].ToUpperInvariant()} {code:000}";
    }

    /// <summary>
    /// A plate whose back stands at a point of the body, facing along the given outward normal with its text reading
    /// along <paramref name="across"/>.
    /// </summary>
    public static void Add(
        MeshBuilder mesh,
        CarMaterials materials,
        string text,
        Vector3 back,
        Vector3 normal,
        Vector3 across
    )
    {
        mesh.Within(FaceFrame(back, normal, across), () =>
        {
            mesh.Use(materials.Plate);
            mesh.Box(new(0, 0, PlateSize.Z / 2), PlateSize);
            mesh.Use(materials.PlatePrint);
            Print(mesh, PlateLettering, text, Vector2.Zero, PlateSize.Z + PrintLift);
        });
    }

    /// <summary>
    /// A line of characters centred on a point of the plane z of the mesh's frame, facing along its +z and reading
    /// along its +x.
    /// </summary>
    public static void Print(MeshBuilder mesh, Lettering lettering, string text, Vector2 centre, float z)
    {
        float step = lettering.Step;
        float start = centre.X - lettering.Advance * (text.Length - 1) / 2 - step;
        for (int k = 0; k < text.Length; k++)
        {
            if (!Glyphs.TryGetValue(text[k], out var strokes))
                continue;
            var origin = new Vector2(start + k * lettering.Advance, centre.Y - 2 * step);
            foreach (var (x0, y0, x1, y1) in strokes)
                Stroke(
                    mesh,
                    origin + step * new Vector2(x0, y0),
                    origin + step * new Vector2(x1, y1),
                    lettering.Width,
                    z
                );
        }
    }

    /// <summary>
    /// The frame of a face whose origin stands at a point, facing along <paramref name="normal"/>, with its x axis
    /// along <paramref name="across"/> and its y axis up the face.
    /// </summary>
    public static Matrix4x4 FaceFrame(Vector3 origin, Vector3 normal, Vector3 across)
    {
        var up = Vector3.Cross(normal, across);
        return new Matrix4x4(
            across.X,
            across.Y,
            across.Z,
            0,
            up.X,
            up.Y,
            up.Z,
            0,
            normal.X,
            normal.Y,
            normal.Z,
            0,
            origin.X,
            origin.Y,
            origin.Z,
            1
        );
    }

    /// <summary>
    /// A binding for each plate of a mesh, its print with it, on three nodes of the panel that carries it. Left to
    /// itself, the game would tie each stroke, a piece of its own, to the few nodes nearest to it alone, while the plate
    /// beneath blends many: at the tail's centre those nodes lie close together, well away from the stroke, and the
    /// few millimetres a settling car gives there tip the strokes behind the plate's face. On one frame, plate and
    /// print move as one piece.
    /// </summary>
    public static List<VertexBinding> Bindings(
        MeshBuilder mesh,
        CarMaterials materials,
        IReadOnlyCollection<FrameNode> frame,
        IReadOnlyList<float> reaches
    )
    {
        var vertices = new[] { materials.Plate, materials.PlatePrint }
            .Where(mesh.Materials.Contains)
            .SelectMany(material => mesh.IndicesOf(material))
            .Distinct();
        var bindings = new List<VertexBinding>();
        // The plates stand at the nose and the tail, one at each end of the car.
        foreach (var plate in vertices.GroupBy(vertex => MathF.Sign(mesh.Vertices[vertex].Position.X)))
        {
            if (GlassFrames.Hang(mesh, [.. plate.Order()], frame, reaches) is { } binding)
                bindings.Add(binding);
        }
        return bindings;
    }

    /// <summary>
    /// A flat bar of a width between two points of the plane z, facing along +z, square-ended half a width beyond each.
    /// </summary>
    public static void Stroke(MeshBuilder mesh, Vector2 from, Vector2 to, float width, float z)
    {
        var along = Vector2.Normalize(to - from) * (width / 2);
        var side = new Vector2(-along.Y, along.X);
        Vector2[] corners = [from - along - side, to + along - side, to + along + side, from - along + side];
        int[] v = [.. corners.Select(corner => mesh.AddVertex(new(corner, z), Vector3.UnitZ))];
        mesh.AddQuad(v[0], v[1], v[2], v[3]);
    }
}

/// <summary>A size of the game's straight-stroke lettering: the grid step of its strokes, their width and the advance from one character to the next, in metres.</summary>
internal readonly record struct Lettering(float Step, float Width, float Advance);
