using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Files;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// The garage's roofs: a skin laid a few millimetres over the painted roof, cut from the body's own triangles and
/// riding the roof's nodes, so that it dents with the roof. The car has no stock roof skin: stock is the paint. One
/// thread.
/// </summary>
public static class GarageRoofs
{
    /// <summary>Metres that the skin stands off the paint, enough that the paint never shows through it.</summary>
    private const float Lift = 0.004f;

    /// <summary>How far inside the roof's ends the skin stops, in metres, and how flat a face must be to carry it.</summary>
    private const float EndInset = 0.04f;
    private const float Flatness = 0.8f;

    /// <summary>Half the width of the carbon band down the roof's middle, in metres.</summary>
    private const float BandHalfWidth = 0.17f;

    /// <summary>Nodes within this many metres below the crown carry the roof.</summary>
    private const float NodeDepth = 0.18f;

    private static string Satin(CarMaterials materials) => materials.Paint.Replace("_body_exterior", "_satin_black");

    public static void AddMaterials(PackWriter pack, CarMaterials materials) =>
        pack.AddMaterial(Satin(materials), MaterialRecord.Lit(Color.FromHex(0x17181A), smoothness: 0.38f));

    public static IEnumerable<(FlexbodyEntry Entry, MeshBuilder Mesh)> Options(
        CarDesign design,
        CarMaterials materials,
        CarFrame frame,
        MeshBuilder body,
        GarageKit kit
    )
    {
        var glass = design.Glass;
        float front = glass.RoofFront + EndInset;
        float rear = glass.RoofRear - EndInset;
        bool OnRoof(Vertex vertex) =>
            vertex.Normal.Y > Flatness
            && vertex.Position.X > front
            && vertex.Position.X < rear
            && vertex.Position.Y > design.Body.Crown[vertex.Position.X] - NodeDepth;
        var nodes = frame
            .Nodes.Where(node =>
                node.Part == FrameBuilder.Body
                && node.Position.X > glass.RoofFront - 0.1f
                && node.Position.X < glass.RoofRear + 0.1f
                && node.Position.Y > design.Body.Crown[node.Position.X] - NodeDepth
            )
            .ToList();
        string mesh = $"{design.Key}-roof";
        foreach (string option in kit.Roofs)
        {
            var skin = option switch
            {
                "carbon" => Carbon(Patch(body, materials.Paint, OnRoof, GarageParts.Carbon(materials))),
                "black" => Patch(body, materials.Paint, OnRoof, GarageParts.GlossBlack(materials)),
                "satin" => Patch(body, materials.Paint, OnRoof, Satin(materials)),
                "band" => Carbon(
                    Patch(
                        body,
                        materials.Paint,
                        vertex => OnRoof(vertex) && MathF.Abs(vertex.Position.Z) < BandHalfWidth,
                        GarageParts.Carbon(materials)
                    )
                ),
                "race" => RaceRoof(materials, Patch(body, materials.Paint, OnRoof, GarageParts.Carbon(materials))),
                _ => throw new ArgumentException("No roof is made as " + option, nameof(option)),
            };
            yield return (new FlexbodyEntry($"{mesh}-{option}.mesh", nodes, "roof") { PartOption = option }, skin);
        }
    }

    private static MeshBuilder Carbon(MeshBuilder skin) =>
        skin.Edit(vertex => vertex with { Uv = new Vector2(vertex.Position.X, vertex.Position.Z) * 7 });

    /// <summary>The carbon roof with a scoop at its front, feeding air to the tail.</summary>
    private static MeshBuilder RaceRoof(CarMaterials materials, MeshBuilder skin)
    {
        var bounds = skin.Bounds;
        float x = bounds.Min.X + 0.22f;
        float top = skin.Vertices.Where(v => MathF.Abs(v.Position.X - x) < 0.05f).Max(v => v.Position.Y);
        var mesh = new MeshBuilder().Append(skin).Use(GarageParts.Carbon(materials));
        mesh.RoundedBox(new Vector3(x + 0.04f, top + 0.03f, bounds.Center.Z), new Vector3(0.3f, 0.06f, 0.3f), 0.02f, 2);
        mesh.Use(materials.Blackout);
        mesh.Box(new Vector3(x - 0.11f, top + 0.03f, bounds.Center.Z), new Vector3(0.01f, 0.045f, 0.26f));
        return mesh;
    }

    /// <summary>The body's triangles of one material that lie wholly where asked, lifted along their normals.</summary>
    private static MeshBuilder Patch(MeshBuilder body, string paint, Func<Vertex, bool> inside, string material)
    {
        var skin = new MeshBuilder().Use(material);
        var indices = body.IndicesOf(paint);
        var copied = new Dictionary<int, int>();
        int Copy(int index)
        {
            if (copied.TryGetValue(index, out int kept))
                return kept;
            var vertex = body.Vertices[index];
            return copied[index] = skin.AddVertex(vertex with { Position = vertex.Position + vertex.Normal * Lift });
        }
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            if (inside(body.Vertices[a]) && inside(body.Vertices[b]) && inside(body.Vertices[c]))
                skin.AddTriangle(Copy(a), Copy(b), Copy(c));
        }
        return skin;
    }
}
