using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Files;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// The garage's fender options: flares that run round the edge of every wheel arch, and vents cut into the front
/// wings behind the crown of the front arches, laid on the body's skin and riding the nodes around the arches. The
/// car has no stock flare: stock is the bare arch. One thread.
/// </summary>
public static class GarageFenders
{
    /// <summary>Steps round each arch, and the steps between two rivets.</summary>
    private const int Steps = 18;
    private const int RivetEvery = 2;

    /// <summary>Steps at either foot of an arch over which a flare shrinks, and the share of it left at the very foot.</summary>
    private const int TaperSteps = 3;
    private const float MinTaper = 0.3f;

    /// <summary>A rivet's head: radius and height in metres.</summary>
    private const float RivetRadius = 0.013f;
    private const float RivetHeight = 0.008f;

    /// <summary>How deep a rivet's base sinks into the flare, in metres, and the sides of its head.</summary>
    private const float RivetSink = 0.002f;
    private const int RivetSides = 5;

    /// <summary>Nodes this far beyond the arch's circle, in metres, carry the fenders.</summary>
    private const float NodeReach = 0.35f;

    /// <summary>
    /// The vents: the stretch of the arch that they follow, in radians from the wheel's rear, and metres beyond the
    /// arch's edge where their band starts and ends.
    /// </summary>
    private const float VentFrom = 0.6f;
    private const float VentTo = 1.5f;
    private const float VentInner = 0.025f;
    private const float VentOuter = 0.1f;
    private const int VentSteps = 12;
    private const int Louvres = 7;
    private const int Gills = 3;

    /// <summary>Metres that a vent's recess and the feet of its slats stand off the skin, to cover it.</summary>
    private const float RecessRaise = 0.005f;
    private const float SlatRaise = 0.007f;

    /// <summary>The section row that nothing of a fender passes: the shoulder crease, below the bonnet's edge.</summary>
    private const float ShoulderRow = SectionRows.LampHigh;

    /// <summary>A flare's cross-section: metres across the skin beyond the arch's edge, and out from it.</summary>
    private readonly record struct Flare(float Width, float Reach, bool Rivets, bool Black);

    /// <summary>One wheel arch on one side: its wheel's centre, its edge's radius, and the body it is cut in.</summary>
    private readonly record struct Arch(BodySurface Surface, float Axle, float Hub, float Radius, int Side)
    {
        /// <summary>
        /// Where the direction at an angle from the wheel's centre meets the skin, some metres beyond the edge, kept
        /// below the shoulder.
        /// </summary>
        public (Vector3 Point, Vector3 Normal, Vector3 Radial) At(float angle, float beyond)
        {
            var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
            var edge = new Vector2(Axle, Hub) + (Radius + beyond) * new Vector2(radial.X, radial.Y);
            float row = Surface.RowAtHeight(edge.X, edge.Y, 1.2f, ShoulderRow);
            return (Surface.Point(edge.X, row, Side), Surface.Normal(edge.X, row, Side), radial);
        }
    }

    public static IEnumerable<(FlexbodyEntry Entry, MeshBuilder Mesh)> Options(
        CarDesign design,
        CarMaterials materials,
        BodySurface surface,
        CarFrame frame,
        GarageKit kit
    )
    {
        var chassis = design.Chassis;
        float[] axles = [chassis.FrontAxle, chassis.RearAxle];
        float radius = chassis.TyreRadius + CarSkin.ArchGap;
        var nodes = frame
            .Nodes.Where(node =>
                node.Part == FrameBuilder.Body
                && MathF.Abs(node.Position.Z) > chassis.HalfTrack - 0.3f
                && axles.Any(x =>
                    Vector2.Distance(new(node.Position.X, node.Position.Y), new(x, chassis.TyreRadius))
                    < radius + NodeReach
                )
            )
            .ToList();
        foreach (string option in kit.Fenders)
        {
            var mesh = new MeshBuilder();
            foreach (int side in (int[])[1, -1])
            {
                if (FlareOf(option) is { } flare)
                {
                    foreach (float axle in axles)
                        AddFlare(
                            mesh,
                            design,
                            materials,
                            new Arch(surface, axle, chassis.TyreRadius, radius, side),
                            flare
                        );
                }
                else
                {
                    var front = new Arch(surface, chassis.FrontAxle, chassis.TyreRadius, radius, side);
                    if (option == "gills")
                        AddGills(mesh, materials, front);
                    else
                        AddLouvres(mesh, materials, front);
                }
            }
            yield return (
                new FlexbodyEntry($"{design.Key}-fenders-{option}.mesh", nodes, "fenders") { PartOption = option },
                mesh
            );
        }
    }

    /// <summary>The flare of an option, or none for the vents.</summary>
    private static Flare? FlareOf(string option) =>
        option switch
        {
            "riveted" => new Flare(0.09f, 0.05f, Rivets: true, Black: false),
            "rivblack" => new Flare(0.09f, 0.05f, Rivets: true, Black: true),
            "smooth" => new Flare(0.13f, 0.045f, Rivets: false, Black: false),
            "molded" => new Flare(0.15f, 0.065f, Rivets: false, Black: false),
            _ => null,
        };

    /// <summary>
    /// A flare round one arch, following the skin: from the body beyond the edge out over the tyre and back under to the
    /// arch's liner, with rivet heads along its face for the bolted-on kinds.
    /// </summary>
    private static void AddFlare(MeshBuilder mesh, CarDesign design, CarMaterials materials, Arch arch, Flare flare)
    {
        float floor = design.Body.Underside[arch.Axle] + 0.03f;
        float low = MathF.Asin(Math.Clamp((floor - arch.Hub) / arch.Radius, -1, 1));
        // Rings of the cross-section, from where it leaves the body to where it tucks under the arch.
        (float Up, float Out)[] profile =
        [
            (flare.Width, 0.002f),
            (flare.Width * 0.55f, flare.Reach * 0.7f),
            (flare.Width * 0.15f, flare.Reach),
            (-0.012f, flare.Reach * 0.9f),
            (-0.016f, 0.004f),
        ];
        var rings = profile.Select(_ => new List<Vector3>()).ToArray();
        var outward = new List<Vector3>();
        var inward = new List<Vector3>();
        for (int k = 0; k <= Steps; k++)
        {
            float angle = float.Lerp(low, MathF.PI - low, (float)k / Steps);
            var (_, normal, radial) = arch.At(angle, 0);
            // The flare dies away into the sill at either foot of the arch.
            float taper = Math.Clamp(MathF.Min(k, Steps - k) / (float)TaperSteps, MinTaper, 1);
            for (int r = 0; r < profile.Length; r++)
            {
                var (point, across, _) = arch.At(angle, profile[r].Up * taper);
                rings[r].Add(point + across * profile[r].Out * taper);
            }
            outward.Add(normal);
            inward.Add(-radial);
        }
        mesh.Use(flare.Black ? GarageParts.GlossBlack(materials) : materials.Paint);
        for (int r = 0; r + 2 < profile.Length; r++)
            CarSkin.AddBand(mesh, rings[r], rings[r + 1], outward);
        CarSkin.AddBand(mesh, rings[^2], rings[^1], inward);
        if (!flare.Rivets)
            return;
        mesh.Use(materials.Bright);
        for (int k = RivetEvery / 2; k <= Steps; k += RivetEvery)
        {
            var head = Vector3.Lerp(rings[0][k], rings[1][k], 0.45f);
            var along = rings[0][Math.Min(k + 1, Steps)] - rings[0][Math.Max(k - 1, 0)];
            var face = Vector3.Normalize(Vector3.Cross(rings[1][k] - rings[0][k], along));
            if (Vector3.Dot(face, outward[k]) < 0)
                face = -face;
            // A low cone: its base sits in the flare, where a cap under it would never be seen.
            mesh.Within(head - face * RivetSink, Geometry.FromTo(Vector3.UnitY, face), () =>
                mesh.Lathe([new Vector2(RivetRadius, 0), new Vector2(0, RivetHeight + RivetSink)], RivetSides)
            );
        }
    }

    /// <summary>A dark band on the skin along the arch, between two distances beyond its edge.</summary>
    private static void AddRecess(MeshBuilder mesh, CarMaterials materials, Arch arch, float inner, float outer)
    {
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        var facing = new List<Vector3>();
        for (int k = 0; k <= VentSteps; k++)
        {
            float angle = float.Lerp(VentFrom, VentTo, (float)k / VentSteps);
            var (near, normal, _) = arch.At(angle, inner);
            var (far, farNormal, _) = arch.At(angle, outer);
            a.Add(near + normal * RecessRaise);
            b.Add(far + farNormal * RecessRaise);
            facing.Add(normal);
        }
        mesh.Use(materials.Blackout);
        CarSkin.AddBand(mesh, a, b, facing);
    }

    /// <summary>Louvres: a black panel over the arch's rear crown, crossed by gloss slats whose upper edges stand proud.</summary>
    private static void AddLouvres(MeshBuilder mesh, CarMaterials materials, Arch arch)
    {
        AddRecess(mesh, materials, arch, VentInner, VentOuter);
        mesh.Use(GarageParts.GlossBlack(materials));
        float pitch = (VentTo - VentFrom) / Louvres;
        for (int s = 0; s < Louvres; s++)
        {
            float lead = VentFrom + pitch * (s + 0.2f);
            float tail = lead + pitch * 0.6f;
            var feet = new List<Vector3>();
            var lips = new List<Vector3>();
            var flat = new List<Vector3>();
            var facing = new List<Vector3>();
            foreach (float beyond in (float[])[VentInner, (VentInner + VentOuter) / 2, VentOuter])
            {
                var (foot, normal, _) = arch.At(tail, beyond);
                var (lip, lipNormal, _) = arch.At(lead, beyond);
                feet.Add(foot + normal * SlatRaise);
                lips.Add(lip + lipNormal * (SlatRaise + 0.016f));
                flat.Add(lip + lipNormal * SlatRaise);
                facing.Add(normal);
            }
            CarSkin.AddBand(mesh, feet, lips, facing);
            CarSkin.AddBand(mesh, lips, flat, [.. facing.Select(_ => -Vector3.UnitY)]);
        }
    }

    /// <summary>Gills: slits that follow the arch's curve, one above the other, each under a lip that stands out.</summary>
    private static void AddGills(MeshBuilder mesh, CarMaterials materials, Arch arch)
    {
        float pitch = (VentOuter - VentInner) / Gills;
        for (int g = 0; g < Gills; g++)
        {
            float inner = VentInner + pitch * g;
            AddRecess(mesh, materials, arch, inner, inner + pitch * 0.55f);
            var feet = new List<Vector3>();
            var lips = new List<Vector3>();
            var facing = new List<Vector3>();
            for (int k = 0; k <= VentSteps; k++)
            {
                float angle = float.Lerp(VentFrom, VentTo, (float)k / VentSteps);
                var (foot, normal, _) = arch.At(angle, inner + pitch);
                var (lip, lipNormal, _) = arch.At(angle, inner + pitch * 0.5f);
                feet.Add(foot + normal * SlatRaise);
                lips.Add(lip + lipNormal * (SlatRaise + 0.022f));
                facing.Add(normal);
            }
            mesh.Use(materials.Paint);
            CarSkin.AddBand(mesh, feet, lips, facing);
        }
    }
}
