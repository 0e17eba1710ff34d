using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles;
using Varnok.Forge.Vehicles.Meshes;
using Varnok.Forge.Vehicles.Shape;

namespace Varnok.Tests.Forge.Vehicles;

public sealed class CarLookTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.Key)];

    private static CarBuild Build(string key) => new(Varnok.Forge.Vehicles.Roster.Cars.First(car => car.Key == key));

    [Theory, MemberData(nameof(Roster))]
    public void A_cars_deformable_meshes_stay_within_the_triangle_budget(string key)
    {
        // What is drawn at most: every mesh outside the garage's slots, and in each slot its heaviest option, which
        // takes the stock part's place.
        var build = Build(key);
        int triangles = build
            .Flexbodies()
            .GroupBy(flexbody => flexbody.Entry.PartSlot ?? flexbody.Entry.Mesh)
            .Sum(slot => slot.Max(flexbody => Triangles(flexbody.Mesh)));

        Assert.InRange(triangles, 15_000, 35_000);
    }

    private static int Triangles(MeshBuilder mesh) =>
        mesh.Materials.Sum(material => mesh.IndicesOf(material).Count / 3);

    [Theory]
    [InlineData("arden")]
    [InlineData("scythe")]
    public void A_shut_line_packs_each_edges_way_out_from_its_middle_for_its_shader(string key)
    {
        // The shader widens a line seen from afar along these offsets: each must be half the line's width, lie in the
        // surface, and meet the opposite edge's at the same middle point.
        var build = Build(key);
        foreach (var panel in build.Panels)
        {
            var builder = build.Skin.Mesher.MeshOf(build.Skin.PanelMesh(panel));
            int submesh = builder.Materials.ToList().IndexOf(build.Materials.Shut);
            Assert.True(submesh >= 0, $"{panel.Name} has no shut line");
            var mesh = builder.InOtherSpace().ToMesh();
            var (positions, normals) = (mesh.GetPositions(), mesh.GetNormals());
            var across = mesh.GetUvs4(MeshBuilder.AcrossUvSet);
            int[] corners = [.. mesh.Indices(submesh).ToArray().Distinct().Order()];
            Assert.Equal(0, corners.Length % 4);
            foreach (var strip in corners.Chunk(4))
            {
                // A strip's corners run out, out, back, back: the first and last at one end, the middle two at the other.
                foreach (var (one, other) in (ReadOnlySpan<(int, int)>)[(strip[0], strip[3]), (strip[1], strip[2])])
                {
                    var (a, b) = (Offset(one), Offset(other));
                    Assert.InRange(a.Length(), 0.0044f, 0.0046f);
                    Assert.InRange(Vector3.Dot(a, normals[one]), -1e-4f, 1e-4f);
                    Assert.True((a + b).Length() < 1e-5f, $"{panel.Name}: the edges go {a} and {b}");
                    Assert.True(Vector3.Distance(positions[one] - a, positions[other] - b) < 1e-5f);
                }
            }

            Vector3 Offset(int vertex) => new(across[vertex].X, across[vertex].Y, across[vertex].Z);
        }
    }

    [Theory, MemberData(nameof(Roster))]
    public void A_door_mirror_reaches_in_to_the_top_of_its_door(string key)
    {
        var build = Build(key);
        foreach (int side in (int[])[1, -1])
        {
            var housing = build.MirrorHousing(side);
            var mirror = CarParts.Mirror(build.Materials, housing, side);
            float inner = mirror.Vertices.Min(vertex => vertex.Position.Z * side);
            float lowest = mirror.Vertices.Min(vertex => vertex.Position.Y);
            var belt = build.Surface.Point(housing.X, SectionRows.Belt, side);

            Assert.True(inner <= belt.Z * side, $"The mirror stops {inner - belt.Z * side:0.000} m short of the door");
            Assert.InRange(lowest, belt.Y - 0.05f, belt.Y + 0.02f);
        }
    }

    [Theory, MemberData(nameof(Roster))]
    public void Each_door_has_one_handle_lying_level_along_it(string key)
    {
        var build = Build(key);
        foreach (var door in build.Panels.Where(panel => panel.IsDoor))
        {
            var mesh = build.Skin.Mesher.MeshOf(build.Skin.PanelMesh(door));
            var handle = mesh.IndicesOf(build.Materials.Bright).Select(index => mesh.Vertices[index].Position).ToList();
            var size = handle.Aggregate(Vector3.Max) - handle.Aggregate(Vector3.Min);

            Assert.True(size.X > 3 * size.Y, $"The handle of {door.Name} measures {size}");
            Assert.InRange(handle.Average(point => point.X), door.X0, door.X1);
        }
    }

    /// <summary>Angles round an arch from its front, in degrees, at which the paint must close in to it.</summary>
    private static readonly float[] ArchAngles = [30, 90, 150];

    [Theory, MemberData(nameof(Roster))]
    public void The_paint_closes_round_each_wheel_arch_without_a_notch(string key)
    {
        var build = Build(key);
        var chassis = build.Design.Chassis;
        // A little beyond the arch's edge, which clears the tyre by a few centimetres.
        float radius = chassis.TyreRadius + 0.09f;
        var paint = build
            .Skin.Mesher.Meshes.Values.Where(mesh => mesh.Materials.Contains(build.Materials.Paint))
            .SelectMany(mesh => Triangles(mesh, build.Materials.Paint))
            .Where(triangle => triangle.All(corner => MathF.Abs(corner.Z) > chassis.HalfTrack - 0.2f))
            .ToList();

        foreach (float axle in (float[])[chassis.FrontAxle, chassis.RearAxle])
        {
            foreach (float angle in ArchAngles)
            {
                var (sin, cos) = MathF.SinCos(angle * MathF.PI / 180);
                var point = new Vector2(axle - cos * radius, chassis.TyreRadius + sin * radius);
                Assert.True(
                    paint.Any(triangle => Covers(triangle, point)),
                    $"No paint at {point} by the arch at {axle}"
                );
            }
        }
    }

    [Theory, MemberData(nameof(Roster))]
    public void A_plate_at_each_end_faces_out_with_its_print_standing_on_it(string key)
    {
        var build = Build(key);
        var materials = build.Materials;
        var meshes = build.Skin.Mesher.Meshes.Values.Where(mesh => mesh.Materials.Contains(materials.PlatePrint));
        foreach (
            var (end, outward) in new[] { (build.Surface.Front, -Vector3.UnitX), (build.Surface.Rear, Vector3.UnitX) }
        )
        {
            var mesh = Assert.Single(meshes, mesh =>
                Vertices(mesh, materials.PlatePrint).Any(v => MathF.Abs(v.Position.X - end) < PlateReach)
            );
            var print = Vertices(mesh, materials.PlatePrint)
                .Where(v => MathF.Abs(v.Position.X - end) < PlateReach)
                .ToList();
            float plate = Vertices(mesh, materials.Plate)
                .Where(v => MathF.Abs(v.Position.X - end) < PlateReach)
                .Max(v => Vector3.Dot(v.Position, outward));

            Assert.All(print, v => Assert.True(Vector3.Dot(v.Normal, outward) > 0.99f));
            Assert.All(print, v => Assert.InRange(Vector3.Dot(v.Position, outward) - plate, 0.0001f, 0.002f));
        }
    }

    /// <summary>Each character of a car's plate is printed: a letter without strokes left a gap in the text.</summary>
    [Theory, MemberData(nameof(Roster))]
    public void Every_character_of_a_cars_plate_is_printed(string key)
    {
        string text = NumberPlates.Text(key);
        var lettering = new Lettering(0.017f, 0.0085f, 0.056f);
        foreach (char character in text.Where(character => character != ' '))
        {
            var mesh = new MeshBuilder { Material = "print" };
            NumberPlates.Print(mesh, lettering, character.ToString(), Vector2.Zero, 0);
            Assert.True(mesh.TriangleCount > 0, $"{key}'s plate \"{text}\" prints no {character}");
        }
    }

    [Theory, MemberData(nameof(Roster))]
    public void The_skin_rounds_the_nose_and_tail_over_into_the_top(string key)
    {
        var build = Build(key);
        var surface = build.Surface;
        float radius = build.Design.Body.EndRounding;
        var paint = build
            .Skin.Mesher.Meshes.Values.Where(mesh => mesh.Materials.Contains(build.Materials.Paint))
            .SelectMany(mesh => Vertices(mesh, build.Materials.Paint))
            .Select(vertex => vertex.Position)
            .ToList();
        foreach (float end in (float[])[surface.Front, surface.Rear])
        {
            float top = surface.ControlPoints(end).Max(point => point.Y);
            // A square end would stand at its full height right at the end.
            float highest = paint.Where(point => MathF.Abs(point.X - end) < 0.1f * radius).Max(point => point.Y);
            Assert.True(
                top - highest >= 0.3f * radius,
                $"The end at {end} stands {top - highest:0.000} m below its top"
            );
        }
    }

    /// <summary>How far from the nose or tail a plate may stand, on a lorry's frame lamps.</summary>
    private const float PlateReach = 0.1f;

    [Fact]
    public void A_lorrys_rear_lamps_and_their_flares_sit_low_on_its_frame_on_both_sides()
    {
        var build = Build("drover");
        var materials = build.Materials;
        var body = build.Skin.Mesher.MeshOf(build.Skin.BodyMesh);
        foreach (string lamp in (string[])[materials.TailLamp, materials.ReverseLamp])
        {
            var rear = Vertices(body, lamp).Where(v => v.Position.X > 0).Select(v => v.Position).ToList();
            Assert.Contains(rear, point => point.Z > 0.5f);
            Assert.Contains(rear, point => point.Z < -0.5f);
            Assert.All(rear, point => Assert.InRange(point.Y, 0.6f, 0.95f));
        }
        // The game links each lamp to the nearest flare of its kind within reach.
        var lampOf = new Dictionary<char, string>
        {
            ['t'] = materials.TailLamp,
            ['b'] = materials.TailLamp,
            ['R'] = materials.ReverseLamp,
            ['l'] = materials.ReverseLamp,
            ['r'] = materials.ReverseLamp,
        };
        foreach (var flare in build.Flares())
        {
            var frame = flare.Frame;
            var r = frame.Reference.Position;
            var at = r + frame.Offset.X * (frame.X.Position - r) + frame.Offset.Y * (frame.Y.Position - r);
            if (at.X < 0 || !lampOf.TryGetValue(flare.Type, out string? lamp))
                continue;
            float reach = Vertices(body, lamp).Min(vertex => Vector3.Distance(vertex.Position, at));
            Assert.True(reach < 0.15f, $"The flare '{flare.Type}' at {at} stands {reach:0.00} m from its lamp");
        }
    }

    private static IEnumerable<Vertex> Vertices(MeshBuilder mesh, string material) =>
        mesh.IndicesOf(material).Select(index => mesh.Vertices[index]);

    /// <summary>
    /// A box lorry's tail reads as two doors that meet on the centre line, over a low bar: it wore a boot lid across its
    /// top and a bumper up to two thirds of its height, with a black recess between. Left to the nearest nodes, which
    /// lie only round the edges of its broad face, the two halves of the middle shut line drifted apart.
    /// </summary>
    [Fact]
    public void A_box_lorrys_tail_is_two_doors_over_a_low_bar()
    {
        var build = Build("drover");
        var doors = build.Design.Panels.BoxDoors!;
        var body = build.Skin.Mesher.MeshOf(build.Skin.BodyMesh);
        float rear = build.Surface.Rear;

        Assert.DoesNotContain(build.Panels, panel => panel.Name == "boot");
        Assert.All(build.Frame.Panels["bumper_r"], node => Assert.True(node.Position.Y < doors.Sill));
        var middle = Vertices(body, build.Materials.Shut)
            .Select(vertex => vertex.Position)
            .Where(point => point.X > rear && MathF.Abs(point.Z) < 0.02f)
            .ToList();
        Assert.InRange(middle.Min(point => point.Y), doors.Sill - 0.01f, doors.Sill + 0.05f);
        Assert.InRange(middle.Max(point => point.Y), doors.Head - 0.05f, doors.Head + 0.01f);
        // Both doors, with their shut lines, follow one set of nodes, so that the middle line stays one line.
        var seams = body.IndicesOf(build.Materials.Shut).Where(index => body.Vertices[index].Position.X > rear);
        var bindings = build.Flexbodies().Single(flexbody => flexbody.Mesh == body).Entry.Bindings;
        Assert.Single(bindings, binding => seams.All(binding.Vertices.Contains));
        var face = build
            .Skin.Mesher.Meshes.Values.Where(mesh => mesh.Materials.Contains(build.Materials.Blackout))
            .SelectMany(mesh => Vertices(mesh, build.Materials.Blackout));
        Assert.DoesNotContain(face, vertex =>
            vertex.Position.X > rear - 0.03f && vertex.Position.Y > doors.Sill && vertex.Position.Y < doors.Head
        );
    }

    [Fact]
    public void A_pickups_load_bed_lies_open_down_to_its_floor_with_no_node_above_it()
    {
        var build = Build("grizzly");
        var bed = build.Design.Body.Bed!;
        var body = build.Skin.Mesher.MeshOf(build.Skin.BodyMesh);
        var skin = body.Materials.SelectMany(material => Triangles(body, material)).ToList();
        // Ahead of the wheel wells.
        float x = bed.Front + 0.4f;
        foreach (float z in (float[])[0, 0.3f, -0.6f])
        {
            var point = new Vector2(x, z);
            float top = skin.Where(triangle => CoversPlan(triangle, point)).Max(triangle => triangle.Max(p => p.Y));
            // The floor sags a little where it curves up into the walls.
            Assert.InRange(top, bed.Floor - 0.05f, bed.Floor + 0.03f);
        }
        float inner = build.Design.Body.RailHalfWidth[x] - 2 * LoadBed.WallInset;
        var chassis = build.Design.Chassis;
        var hub = new Vector2(chassis.RearAxle, chassis.TyreRadius);
        // The wheel wells house the suspension's mounts.
        var inside = build.Frame.Nodes.Where(node =>
            Vector2.Distance(new(node.Position.X, node.Position.Y), hub) > chassis.TyreRadius + 0.1f
            && node.Position.X > bed.Front + 0.05f
            && node.Position.X < bed.Rear - 0.05f
            && MathF.Abs(node.Position.Z) < inner
            && node.Position.Y > bed.Floor + 0.05f
        );
        Assert.Empty(inside);
    }

    /// <summary>Whether a triangle, seen from above, covers a point of the xz plane.</summary>
    private static bool CoversPlan(Vector3[] triangle, Vector2 point) =>
        Covers([.. triangle.Select(corner => new Vector3(corner.X, corner.Z, 0))], point);

    private static IEnumerable<Vector3[]> Triangles(MeshBuilder mesh, string material)
    {
        var indices = mesh.IndicesOf(material);
        for (int i = 0; i < indices.Count; i += 3)
            yield return [.. indices.Skip(i).Take(3).Select(index => mesh.Vertices[index].Position)];
    }

    /// <summary>Whether a triangle, seen from the side, covers a point of the xy plane.</summary>
    private static bool Covers(Vector3[] triangle, Vector2 point)
    {
        static float Edge(Vector3 a, Vector3 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        float d0 = Edge(triangle[0], triangle[1], point);
        float d1 = Edge(triangle[1], triangle[2], point);
        float d2 = Edge(triangle[2], triangle[0], point);
        return (d0 >= 0 && d1 >= 0 && d2 >= 0) || (d0 <= 0 && d1 <= 0 && d2 <= 0);
    }
}
