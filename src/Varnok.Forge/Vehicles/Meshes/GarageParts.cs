using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Files;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// The garage's options of a car's parts: meshes made from the stock part, vertex for vertex, so that each rides on
/// the stock part's nodes, bends with it and comes off with it; and the kit rims. One thread.
/// </summary>
public static class GarageParts
{
    /// <summary>Repeats of the carbon weave per metre.</summary>
    private const float WeavePerMetre = 7;
    private const int WeaveTexels = 128;

    /// <summary>Metres that the power bulge stands above the bonnet at its crown.</summary>
    private const float BulgeHeight = 0.045f;

    /// <summary>Half the width of the bulge, in metres.</summary>
    private const float BulgeHalfWidth = 0.36f;

    public static string Carbon(CarMaterials materials) => materials.Paint.Replace("_body_exterior", "_carbon");

    public static string GlossBlack(CarMaterials materials) =>
        materials.Paint.Replace("_body_exterior", "_gloss_black");

    public static void AddMaterials(PackWriter pack, CarMaterials materials)
    {
        string weave = pack.AddTexture(Carbon(materials) + ".png", WeavePicture().ToSurfaceTexture());
        pack.AddMaterial(
            Carbon(materials),
            MaterialRecord.Lit(Color.White, smoothness: 0.9f, metallic: 0.2f, map: weave)
        );
        pack.AddMaterial(GlossBlack(materials), MaterialRecord.Lit(Color.FromHex(0x0B0C0D), smoothness: 0.94f));
    }

    /// <summary>The wing's uprights: metres above the boot lid, and in from its tail.</summary>
    private const float WingRise = 0.24f;
    private const float WingInset = 0.2f;
    private const float WingSpanHalf = 0.66f;
    private const float WingChord = 0.3f;

    /// <summary>
    /// The spoilers, on the boot lid's nodes: a ducktail kicked up from its tail and a wing on two uprights. The car
    /// has no stock spoiler, so with neither fitted nothing is built.
    /// </summary>
    public static IEnumerable<(FlexbodyEntry Entry, MeshBuilder Mesh)> Spoilers(
        CarMaterials materials,
        string bootMesh,
        IReadOnlyList<FrameNode> bootNodes,
        MeshBuilder boot,
        GarageKit kit
    )
    {
        var bounds = boot.Bounds;
        string stem = bootMesh[..^".mesh".Length];
        if (kit.Spoilers.Contains("ducktail"))
        {
            var lid = new FlexbodyEntry($"{stem}-ducktail.mesh", bootNodes, "spoiler") { PartOption = "ducktail" };
            yield return (lid, Ducktail(materials, bounds));
        }
        if (kit.Spoilers.Contains("gt"))
        {
            var wing = new FlexbodyEntry($"{stem}-gt.mesh", bootNodes, "spoiler") { PartOption = "gt" };
            yield return (wing, GtWing(materials, bounds));
        }
    }

    /// <summary>A body-coloured lip along the lid's tail, rising towards its edge.</summary>
    private static MeshBuilder Ducktail(CarMaterials materials, Bounds lid)
    {
        var mesh = new MeshBuilder().Use(materials.Paint);
        float tail = lid.Max.X - 0.03f;
        var at = new Vector3(tail - 0.09f, lid.Max.Y + 0.03f, lid.Center.Z);
        mesh.Within(at, Geometry.AngleAxis(-14, Vector3.UnitZ), () =>
            mesh.RoundedBox(Vector3.Zero, new Vector3(0.2f, 0.05f, 2 * WingSpanHalf + 0.1f), 0.02f, 2)
        );
        return mesh;
    }

    /// <summary>A carbon wing with end plates, on two black uprights standing on the lid.</summary>
    private static MeshBuilder GtWing(CarMaterials materials, Bounds lid)
    {
        var mesh = new MeshBuilder();
        float x = lid.Max.X - WingInset;
        float top = lid.Max.Y + WingRise;
        mesh.Use(materials.Blackout);
        foreach (float side in (float[])[-1, 1])
        {
            float z = lid.Center.Z + side * (WingSpanHalf - 0.22f);
            mesh.RoundedBox(
                new Vector3(x, lid.Max.Y + WingRise / 2, z),
                new Vector3(0.12f, WingRise, 0.025f),
                0.008f,
                2
            );
        }
        mesh.Use(Carbon(materials));
        var wingAt = new Vector3(x + 0.02f, top + 0.02f, lid.Center.Z);
        mesh.Within(wingAt, Geometry.AngleAxis(8, Vector3.UnitZ), () =>
            mesh.RoundedBox(Vector3.Zero, new Vector3(WingChord, 0.035f, 2 * WingSpanHalf), 0.015f, 3)
        );
        mesh.Use(materials.Blackout);
        foreach (float side in (float[])[-1, 1])
        {
            float z = lid.Center.Z + side * (WingSpanHalf + 0.008f);
            mesh.RoundedBox(
                new Vector3(x + 0.02f, top + 0.03f, z),
                new Vector3(WingChord + 0.08f, 0.16f, 0.012f),
                0.01f,
                2
            );
        }
        return CarbonWeave(mesh);
    }

    /// <summary>The options of a panel that a garage slot names, each on the stock panel's nodes and bindings.</summary>
    public static IEnumerable<(FlexbodyEntry Entry, MeshBuilder Mesh)> PanelOptions(
        CarMaterials materials,
        FlexbodyEntry stock,
        MeshBuilder mesh,
        string slot,
        GarageKit kit
    )
    {
        string stem = stock.Mesh[..^".mesh".Length];
        var options = slot switch
        {
            "hood" => kit.Hoods,
            "bumper_f" => kit.FrontBumpers,
            "bumper_r" => kit.RearBumpers,
            _ => [],
        };
        foreach (string option in options)
        {
            var made =
                slot == "hood" ? Hood(materials, mesh, option) : GarageBumpers.Make(materials, mesh, slot, option);
            yield return Option(stock, stem, option, made);
        }
    }

    private static MeshBuilder Hood(CarMaterials materials, MeshBuilder mesh, string option) =>
        option switch
        {
            "fullcarbon" => CarbonWeave(mesh.Recoloured(materials.Paint, Carbon(materials))),
            "gloss" => mesh.Recoloured(materials.Paint, GlossBlack(materials)),
            "bulge" => Bulged(new MeshBuilder().Append(mesh)),
            "twinlouvre" => Louvred(materials, mesh, TwinLouvres),
            "field" => Louvred(materials, mesh, LouvreField),
            "nostril" => Nostrils(materials, mesh),
            _ => throw new ArgumentException("No bonnet is made as " + option, nameof(option)),
        };

    /// <summary>Slats of a louvre patch: metres between them along the bonnet, their chord, thickness and tilt.</summary>
    private const float SlatPitch = 0.042f;
    private const float SlatChord = 0.026f;
    private const float SlatThickness = 0.006f;
    private const float SlatTilt = 24;

    /// <summary>Metres that a vent stands proud of the bonnet's paint.</summary>
    private const float VentLift = 0.004f;

    /// <summary>
    /// Louvre patches over the engine, each a centre along the bonnet (0 at its nose, 1 at the scuttle), a centre
    /// across it, a width in metres and a number of slats.
    /// </summary>
    private static readonly (float Along, float Across, float Width, int Slats)[] TwinLouvres =
    [
        (0.5f, 0.34f, 0.34f, 10),
        (0.5f, -0.34f, 0.34f, 10),
    ];

    private static readonly (float Along, float Across, float Width, int Slats)[] LouvreField =
    [
        (0.5f, 0, 0.2f, 12),
        (0.5f, 0.25f, 0.2f, 12),
        (0.5f, -0.25f, 0.2f, 12),
        (0.5f, 0.5f, 0.2f, 12),
        (0.5f, -0.5f, 0.2f, 12),
    ];

    /// <summary>The painted bonnet with black slats laid on it in patches, each slat tilted to vent the bay.</summary>
    private static MeshBuilder Louvred(
        CarMaterials materials,
        MeshBuilder hood,
        (float Along, float Across, float Width, int Slats)[] patches
    )
    {
        var mesh = new MeshBuilder().Append(hood);
        var bounds = hood.Bounds;
        mesh.Use(materials.Blackout);
        foreach (var (along, across, width, slats) in patches)
        {
            float middle = bounds.Min.X + along * bounds.Size.X;
            for (int slat = 0; slat < slats; slat++)
            {
                float x = middle + (slat - (slats - 1) / 2f) * SlatPitch;
                var (top, slope) = Surface(hood, x, across);
                var turn = Geometry.AngleAxis(slope + SlatTilt, Vector3.UnitZ);
                mesh.Within(new Vector3(x, top + VentLift + SlatThickness, across), turn, () =>
                    mesh.Box(Vector3.Zero, new Vector3(SlatChord, SlatThickness, width))
                );
            }
        }
        return mesh;
    }

    /// <summary>Two black intakes side by side near the bonnet's nose, each with a bright rim.</summary>
    private static MeshBuilder Nostrils(CarMaterials materials, MeshBuilder hood)
    {
        var mesh = new MeshBuilder().Append(hood);
        var bounds = hood.Bounds;
        float x = bounds.Min.X + 0.3f * bounds.Size.X;
        foreach (float across in (float[])[0.24f, -0.24f])
        {
            var (top, slope) = Surface(hood, x, across);
            var turn = Geometry.AngleAxis(slope, Vector3.UnitZ);
            var at = new Vector3(x, top + VentLift, across);
            mesh.Use(materials.Bright);
            mesh.Within(at, turn, () => mesh.RoundedBox(Vector3.Zero, new Vector3(0.34f, 0.014f, 0.17f), 0.006f, 2));
            mesh.Use(materials.Blackout);
            mesh.Within(at + Vector3.UnitY * 0.004f, turn, () =>
                mesh.RoundedBox(Vector3.Zero, new Vector3(0.3f, 0.012f, 0.13f), 0.005f, 2)
            );
        }
        return mesh;
    }

    /// <summary>
    /// The height of a panel's upper skin over a point of the plan, and its slope along the car in degrees, from the
    /// nearest upward-facing vertices.
    /// </summary>
    private static (float Top, float Slope) Surface(MeshBuilder panel, float x, float z)
    {
        float HeightAt(float atX) =>
            panel
                .Vertices.Where(vertex => vertex.Normal.Y > 0.5f)
                .MinBy(vertex => new Vector2(vertex.Position.X - atX, vertex.Position.Z - z).LengthSquared())
                .Position.Y;
        const float Step = 0.06f;
        float ahead = HeightAt(x - Step);
        float behind = HeightAt(x + Step);
        float slope = MathF.Atan2(behind - ahead, 2 * Step) * 180 / MathF.PI;
        return (HeightAt(x), slope);
    }

    /// <summary>How much longer and lower than the stock housing the aero mirror is.</summary>
    private static readonly Vector3 AeroStretch = new(1.18f, 0.84f, 1);

    /// <summary>A carbon mirror, longer and lower than the stock one, on the stock mirror's frame.</summary>
    public static (PropEntry Entry, MeshBuilder Mesh) AeroMirror(
        CarMaterials materials,
        PropEntry stock,
        MeshBuilder mesh
    )
    {
        var carbon = CarbonWeave(mesh.Recoloured(materials.Paint, Carbon(materials)))
            .Edit(vertex => vertex with { Position = vertex.Position * AeroStretch });
        string stem = stock.Mesh[..^".mesh".Length];
        return (stock with { Mesh = $"{stem}-carbon.mesh", PartOption = "carbon" }, carbon);
    }

    /// <summary>Kit rims by option: spokes and their split, width and sweep; a dished face, a lip and a beadlock ring.</summary>
    public static List<(string Option, MeshBuilder Mesh)> Rims(
        CarDesign design,
        CarMaterials materials,
        GarageKit kit
    ) => [.. AllRims(design, materials).Where(rim => kit.Rims.Contains(rim.Option))];

    private static IEnumerable<(string Option, MeshBuilder Mesh)> AllRims(CarDesign design, CarMaterials materials) =>
        [
            ("forged", CarParts.Rim(design, materials, new CarParts.RimStyle(10, 0, 0.016f))),
            ("mesh", CarParts.Rim(design, materials, new CarParts.RimStyle(14, 11, 0.011f))),
            ("turbo", CarParts.Rim(design, materials, new CarParts.RimStyle(12, 0, 0.02f, Twist: 28))),
            ("star", CarParts.Rim(design, materials, new CarParts.RimStyle(5, 0, 0.05f))),
            ("concave", CarParts.Rim(design, materials, new CarParts.RimStyle(6, 0, 0.034f, Dish: 0.06f))),
            ("dish", CarParts.Rim(design, materials, new CarParts.RimStyle(8, 0, 0.018f, Dish: 0.085f, Lip: 0.055f))),
            (
                "beadlock",
                CarParts.Rim(
                    design,
                    materials,
                    new CarParts.RimStyle(8, 4, 0.014f, Dish: 0.02f, Lip: 0.04f, LipBolts: 20)
                )
            ),
        ];

    public static string RimMesh(CarDesign design, string option) => $"{design.Key}-rim-{option}.mesh";

    private static (FlexbodyEntry, MeshBuilder) Option(
        FlexbodyEntry stock,
        string stem,
        string option,
        MeshBuilder mesh
    ) => (stock with { Mesh = $"{stem}-{option}.mesh", PartOption = option }, mesh);

    /// <summary>The weave laid across a part that faces along the car, such as a steering wheel's rim.</summary>
    public static MeshBuilder CarbonAcross(MeshBuilder mesh) =>
        mesh.Edit(vertex => vertex with { Uv = new Vector2(vertex.Position.X, vertex.Position.Z) * WeavePerMetre * 3 });

    /// <summary>The weave laid flat across the part, from above.</summary>
    private static MeshBuilder CarbonWeave(MeshBuilder mesh) =>
        mesh.Edit(vertex => vertex with { Uv = new Vector2(vertex.Position.X, vertex.Position.Z) * WeavePerMetre });

    /// <summary>A smooth hump down the middle of the bonnet, highest halfway along it.</summary>
    private static MeshBuilder Bulged(MeshBuilder mesh)
    {
        var bounds = mesh.Bounds;
        float front = bounds.Min.X;
        float length = MathF.Max(bounds.Size.X, 0.01f);
        return mesh.Edit(vertex =>
        {
            if (vertex.Normal.Y < 0.5f)
                return vertex;
            float along = MathF.Sin(MathF.PI * Math.Clamp((vertex.Position.X - front) / length, 0, 1));
            float across = Math.Clamp(1 - MathF.Abs(vertex.Position.Z - bounds.Center.Z) / BulgeHalfWidth, 0, 1);
            float rise = BulgeHeight * along * along * across * across * (3 - 2 * across);
            return vertex with { Position = vertex.Position + Vector3.UnitY * rise };
        });
    }

    /// <summary>A two-over-two twill of dark carbon tows with a faint sheen on each.</summary>
    private static Picture WeavePicture() => Pictures.Generate(WeaveTexels, WeaveTexels, (u, v) =>
        {
            const int Tows = 8;
            int column = (int)(u * Tows);
            int row = (int)(v * Tows);
            bool warp = ((column + row) / 2 % 2) == 0;
            float within = warp ? u * Tows - column : v * Tows - row;
            float sheen = 0.5f + 0.5f * MathF.Sin(MathF.PI * within);
            float shade = warp ? 0.16f : 0.1f;
            float level = shade + 0.07f * sheen;
            return new Color(level, level, level * 1.08f, 1);
        });
}
