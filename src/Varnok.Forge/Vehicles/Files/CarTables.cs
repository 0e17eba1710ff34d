using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Meshes;

namespace Varnok.Forge.Vehicles.Files;

/// <summary>
/// The small per-car resources that the game looks up by the vehicle file's key: the lamp-glow table, the panel-cover
/// table of the body mesh and the paint description for the garage. Any thread.
/// </summary>
internal static class CarTables
{
    /// <summary>Body triangles nearer than this to a panel's skin lie under its edge.</summary>
    private const float CoverReach = 0.03f;

    /// <summary>The name under which the game looks up a vehicle's tables: small letters and digits, "_" for the rest.</summary>
    public static string KeyFor(string vehicleFile) =>
        string.Concat(vehicleFile.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '_'));

    /// <summary>
    /// One unit per lamp kind, each lit on both sides by the signals its glow channels name: white for head and
    /// reversing lamps, red for tail and brake, amber for the turn signals; an emergency vehicle's blue beacons flash
    /// with the hazard lamps.
    /// </summary>
    public static string LampGlow(string bodyMesh, CarMaterials materials, bool beacons = false)
    {
        string mesh = Path.GetFileNameWithoutExtension(bodyMesh);
        var table = new StringBuilder();
        table.Append("lampglow 1\n");
        table.Append("unit head side=auto g=lights*0.75+high\n");
        table.Append("unit turn_front side=auto b=turn\n");
        table.Append("unit tail side=auto r=lights*0.3+brake\n");
        table.Append("unit rear side=auto g=reverse b=turn\n");
        table.Append($"mat {materials.HeadLamp} white=1,0.96,0.88 albedo=0.25\n");
        table.Append($"mat {materials.Indicator} amber=1,0.45,0.03 albedo=0.25\n");
        table.Append($"mat {materials.TailLamp} red=1,0.04,0.02 albedo=0.3\n");
        table.Append($"mat {materials.ReverseLamp} white=1,0.97,0.92 amber=1,0.45,0.03 albedo=0.25\n");
        foreach (var (unit, material) in Units(materials))
            table.Append($"sel {unit} mesh={mesh} mat={material}\n");
        if (beacons)
        {
            table.Append("unit beacon side=auto a=turn\n");
            table.Append($"mat {materials.Beacon} aux=0.15,0.35,1 albedo=0.3\n");
            table.Append($"sel beacon mesh={mesh} mat={materials.Beacon}\n");
        }
        return table.ToString();
    }

    private static IEnumerable<(string Unit, string Material)> Units(CarMaterials materials) =>
        [
            ("head", materials.HeadLamp),
            ("turn_front", materials.Indicator),
            ("tail", materials.TailLamp),
            ("rear", materials.ReverseLamp),
        ];

    /// <summary>
    /// The panel-cover table of the body mesh: every body triangle along a panel's edge belongs to that panel's
    /// group, so that it is hidden while the panel stands out of place.
    /// </summary>
    public static byte[] PanelCovers(MeshBuilder body, IReadOnlyList<(string Name, MeshBuilder Mesh)> panels)
    {
        var near = new Dictionary<(int, int, int), List<(int Panel, Vector3 Point)>>();
        for (int p = 0; p < panels.Count; p++)
        {
            foreach (var vertex in panels[p].Mesh.Vertices)
            {
                var cell = Cell(vertex.Position);
                if (!near.TryGetValue(cell, out var list))
                    near[cell] = list = [];
                list.Add((p, vertex.Position));
            }
        }

        var groups = new List<byte>();
        foreach (string material in body.Materials)
        {
            var indices = body.IndicesOf(material);
            for (int i = 0; i < indices.Count; i += 3)
                groups.Add((byte)(PanelNearTriangle(near, body, indices, i) + 1));
        }
        return Encode([.. panels.Select(panel => panel.Name)], groups);
    }

    private static (int, int, int) Cell(Vector3 point) =>
        (
            (int)MathF.Floor(point.X / CoverReach),
            (int)MathF.Floor(point.Y / CoverReach),
            (int)MathF.Floor(point.Z / CoverReach)
        );

    /// <summary>
    /// The panel nearest to any corner of a triangle. Judged by corners, both halves of a quad that reaches under a
    /// panel's edge go with it, so that the hidden strip ends along a row of vertices and not in a saw-tooth.
    /// </summary>
    private static int PanelNearTriangle(
        Dictionary<(int, int, int), List<(int Panel, Vector3 Point)>> near,
        MeshBuilder body,
        IReadOnlyList<int> indices,
        int first
    )
    {
        int best = -1;
        float bestDistance = CoverReach;
        for (int corner = first; corner < first + 3; corner++)
            NearestPanel(near, body.Vertices[indices[corner]].Position, ref best, ref bestDistance);
        return best;
    }

    private static void NearestPanel(
        Dictionary<(int, int, int), List<(int Panel, Vector3 Point)>> near,
        Vector3 point,
        ref int best,
        ref float bestDistance
    )
    {
        var (cx, cy, cz) = Cell(point);
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!near.TryGetValue((cx + dx, cy + dy, cz + dz), out var list))
                        continue;
                    foreach (var (panel, other) in list)
                    {
                        float distance = Vector3.Distance(point, other);
                        if (distance < bestDistance)
                            (best, bestDistance) = (panel, distance);
                    }
                }
            }
        }
    }

    /// <summary>"QCV1", the triangle and name counts, the names, then the groups as runs of one value.</summary>
    private static byte[] Encode(string[] names, List<byte> groups)
    {
        var bytes = new List<byte>("QCV1"u8.ToArray());
        AddInt(bytes, groups.Count);
        AddInt(bytes, names.Length);
        foreach (string name in names)
        {
            bytes.Add((byte)name.Length);
            bytes.AddRange(Encoding.ASCII.GetBytes(name));
        }

        var runs = new List<(ushort Length, byte Value)>();
        foreach (byte value in groups)
        {
            if (runs.Count > 0 && runs[^1].Value == value && runs[^1].Length < ushort.MaxValue)
                runs[^1] = (checked((ushort)(runs[^1].Length + 1)), value);
            else
                runs.Add((1, value));
        }
        AddInt(bytes, runs.Count);
        foreach (var (length, value) in runs)
        {
            Span<byte> run = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(run, length);
            bytes.AddRange(run.ToArray());
            bytes.Add(value);
        }
        return [.. bytes];
    }

    private static void AddInt(List<byte> bytes, int value)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(word, value);
        bytes.AddRange(word.ToArray());
    }

    /// <summary>
    /// The garage's paint description: the body's key colour, the box that a livery covers and the spots for stickers,
    /// in the garage's kit space (x towards the nose, y across to the car's right as it is seen, z up: the file's -x,
    /// -z and +y).
    /// </summary>
    public static object PaintDescription(CarDesign design) =>
        new
        {
            v = 1,
            // The key is the paint's colour in the albedo texture, which the material then tints. The body has no
            // texture and carries its colour in the tint, so its paint texels are white.
            paint_srgb = new[] { 255, 255, 255 },
            paint_tol = 0.22f,
            mask = "color",
            livery = new
            {
                x0 = -design.Body.Rear,
                x1 = -design.Body.Front,
                ztop = design.Body.Crown[0] + 0.02f,
                zbot = design.Body.Underside[0],
                ymax = design.Body.HalfWidth[0] + 0.05f,
            },
            anchors = StickerSpots(design),
        };

    /// <summary>The paint description's resource: the garage's own car keeps it in its own folder.</summary>
    public static string PaintPath(string packName) =>
        packName == BuiltInCar
            ? $"QorContent/QorMods/{packName}/paint"
            : "QorContent/ModPaint/Cars/" + packName.ToLowerInvariant();

    /// <summary>The car whose part slots the game itself lists.</summary>
    private const string BuiltInCar = "vq_arden_c";

    /// <summary>
    /// The sticker spots, from the body's own lines so that every car has them: the door, the rear quarter and the
    /// sill on the car's right (each with a copy on the left), the front fender, the middle of the bonnet and of the
    /// roof, and the tail.
    /// </summary>
    private static object[] StickerSpots(CarDesign design)
    {
        var body = design.Body;
        var panels = design.Panels;
        float doorX = (panels.DoorFront + panels.DoorRear) / 2;
        float doorZ = (body.Underside[doorX] + body.Shoulder[doorX]) / 2;
        float quarterX = panels.DoorRear + (body.Rear - panels.DoorRear) * QuarterShare;
        float fenderX = body.Front * FenderShare;
        float bonnetX = (panels.BonnetFront + design.Glass.Cowl) / 2;
        float roofX = (design.Glass.RoofFront + design.Glass.RoofRear) / 2;
        float tailX = body.Rear;
        (float, float, float) side = (0, 1, 0);
        (float, float, float) forward = (1, 0, 0);
        return
        [
            Spot("door", "DOOR", "side", (-doorX, body.HalfWidth[doorX], doorZ), side, forward, 0.7f),
            Spot(
                "quarter",
                "REAR QUARTER",
                "side",
                (-quarterX, body.HalfWidth[quarterX], body.Shoulder[quarterX] - ShoulderDrop),
                side,
                forward,
                0.45f
            ),
            Spot(
                "sill",
                "SILL",
                "side",
                (-doorX, body.HalfWidth[doorX], body.Underside[doorX] + SillLift),
                side,
                forward,
                1.1f
            ),
            Spot(
                "fender_f",
                "FRONT FENDER",
                "side",
                (-fenderX, body.HalfWidth[fenderX], body.Shoulder[fenderX] - ShoulderDrop),
                side,
                forward,
                0.35f
            ),
            Spot("hood", "HOOD", "top", (-bonnetX, 0, body.Crown[bonnetX]), (0, 0, 1), (0, -1, 0), 0.9f, mirror: false),
            Spot("roof", "ROOF", "top", (-roofX, 0, body.Crown[roofX]), (0, 0, 1), (0, -1, 0), 0.55f, mirror: false),
            Spot(
                "tail",
                "TAIL",
                "rear",
                (-tailX, 0, body.Shoulder[tailX] - 0.1f),
                (-1, 0, 0),
                (0, 1, 0),
                0.45f,
                mirror: false
            ),
        ];
    }

    /// <summary>How far from the door's rear edge to the tail the quarter spot sits.</summary>
    private const float QuarterShare = 0.45f;

    /// <summary>How far from the middle to the nose the fender spot sits.</summary>
    private const float FenderShare = 0.72f;

    /// <summary>Metres below the shoulder line of the quarter and fender spots.</summary>
    private const float ShoulderDrop = 0.14f;

    /// <summary>Metres above the body's underside of the sill spot.</summary>
    private const float SillLift = 0.09f;

    private static object Spot(
        string id,
        string label,
        string kind,
        (float X, float Y, float Z) pos,
        (float X, float Y, float Z) normal,
        (float X, float Y, float Z) across,
        float width,
        bool mirror = true
    )
    {
        // Up along the surface completes a frame that reads the right way round from outside; kit space has y to the
        // right of x and z, so the frame closes the other way round from a right-handed one.
        var n = new System.Numerics.Vector3(normal.X, normal.Y, normal.Z);
        var u = new System.Numerics.Vector3(across.X, across.Y, across.Z);
        var v = System.Numerics.Vector3.Cross(u, n);
        return new
        {
            id,
            label,
            kind,
            pos = new[] { pos.X, pos.Y, pos.Z },
            n = new[] { n.X, n.Y, n.Z },
            u = new[] { u.X, u.Y, u.Z },
            v = new[] { v.X, v.Y, v.Z },
            width,
            mirror,
        };
    }
}
