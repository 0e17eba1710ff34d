/*
 * Checks the lamp-glow table from text to marked vertices. Parse turns rows into units, materials
 * and selections and collects warnings instead of throwing on bad rows. Spawn then takes such a
 * table and goes mesh by mesh: BeginMesh names the mesh, and WriteMesh writes lamp slots into the
 * sixth UV set and sums triangles by slot. The helpers at the end build a small mesh of two
 * triangles and its material list.
 */
using System.Numerics;
using Varnok.Game.Damage.Lamps;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using static Varnok.Game.Damage.Lamps.LampGlowData;

namespace Varnok.Tests.Damage.Lamps;

public sealed class LampGlowDataTests
{
    private static Table Parse(string body) => LampGlowData.Parse("car", "lampglow 1\n" + body);

    /// <summary>
    /// Blank lines and lines starting with # or ; may come before the header, and its case is
    /// ignored. A byte order mark is accepted at the very start of the text but not on a later
    /// line. A bad header stops the parse: the bogus row after 'lampglow 2' adds no second warning.
    /// </summary>
    [Theory]
    [InlineData("LAMPGLOW 1\nunit a r=lights", true, 0)]
    [InlineData("# notes\n\n ; more\nlampglow +1\nunit a r=lights", true, 0)]
    [InlineData("# notes\n\uFEFFlampglow 1\nunit a r=lights", false, 1)]
    [InlineData("\uFEFFlampglow 1\nunit a r=lights", true, 0)]
    [InlineData("lampglow 2\nunit a r=lights\nbogus", false, 1)]
    [InlineData("lampglow\nunit a r=lights", false, 1)]
    [InlineData("lampglow one\nunit a r=lights", false, 1)]
    [InlineData("unit a r=lights", false, 1)]
    public void The_first_data_line_must_be_the_header(string text, bool ok, int warnings)
    {
        var table = LampGlowData.Parse("car", text);

        Assert.Equal(ok, table.ok);
        Assert.Equal(warnings, table.warnings.Count);
        if (!ok)
            Assert.EndsWith("the first data line must be 'lampglow 1'", table.warnings[0]);
    }

    [Fact]
    public void Channel_expressions_keep_their_good_terms_with_gains_clamped()
    {
        // Turn's gain of 9 is clamped to 4, and a term without a factor, such as lights, gets 1. G
        // and A have no good term left, so their signal arrays are null rather than empty.
        var table = Parse("unit a r=brake*2+turn*9 g=brake*x b=lights+park*0.5 a=high*1*2");
        Unit unit = table.units[0];

        Assert.Equal([SIG_BRAKE, SIG_TURN], unit.sig[0]!);
        Assert.Equal([2f, 4f], unit.gain[0]!);
        Assert.Null(unit.sig[1]);
        Assert.Equal([1f, 0.5f], unit.gain[2]!);
        Assert.Null(unit.sig[3]);
        Assert.Equal(
            ["line 2: unit a G: bad term 'brake*x', ignored", "line 2: unit a A: bad term 'high*1*2', ignored"],
            table.warnings
        );
    }

    /// <summary>
    /// Without link= the letters follow from the signals: turn gives both l and r, and on gives
    /// none. With link= the signals add nothing, and a repeated letter is kept once, so f,t,f
    /// becomes ft.
    /// </summary>
    [Theory]
    [InlineData("g=reverse", "R")]
    [InlineData("r=brake g=turn", "blr")]
    [InlineData("r=on", "")]
    [InlineData("link=f,t,f r=brake", "ft")]
    [InlineData("r=brake r=lights", "ftb")]
    public void A_unit_links_to_the_flares_of_its_signals_unless_told(string keys, string link)
    {
        Assert.Equal(link, Parse("unit a " + keys).units[0].link);
    }

    [Fact]
    public void Units_beyond_thirty_one_are_refused_and_slots_stay_below_sixty_three()
    {
        string rows = string.Concat(Enumerable.Range(0, 33).Select(i => $"unit u{i} r=lights\n"));
        var table = Parse(rows);

        Assert.Equal(MAX_UNITS, table.units.Count);
        Assert.Contains("line 33: unit u31: more than 31 units, ignored", table.warnings);
        // A unit has two slots, left at 1 + 2 * index and right one higher; the last index is 30,
        // so its right slot is 1 + 60 + 1 = 62.
        Assert.Equal(62, SlotOf(table.units[^1].index, right: true));
    }

    [Fact]
    public void Default_units_and_selections_are_resolved_after_the_file()
    {
        // Materials and selections may name units that are defined further down, as the first row
        // does with tail. Mesh keys are lowercased and lose their extension, and a trailing *
        // turns the key into a prefix.
        var table = Parse(
            "mat Lens unit=tail red=1,0,0\nmat glass unit=head\nmat chrome unit=missing\nmat Lens\n"
                + "unit head r=lights\nunit tail side=R r=brake\nsel ghost mesh=body\nsel head mesh=Body.MESH\n"
                + "sel tail mesh=kit* mat=LENS\nsel head uv=0.5,0,0.2,1 mesh=x\nsel head tris=-2 mesh=x\n"
        );

        Assert.True(table.any_default);
        Assert.Equal(1, table.FindMat("lens")!.unit);
        // Head has no side and so stands for a left and a right lamp, which leaves no single slot
        // to use as a default.
        Assert.Equal(-1, table.FindMat("glass")!.unit);
        Assert.Equal(new Color(1, 0, 0, 1), table.FindMat("lens")!.col[0]);
        Assert.Equal(new[] { "body", "kit", "x" }, table.sels.Select(sel => sel.mesh));
        Assert.True(table.sels[1].mesh_prefix);
        // The row with swapped corners is kept and put in order: u runs from 0.2 to 0.5.
        Assert.Equal(0.2f, table.sels[2].u0);
        Assert.Equal(
            [
                "line 5: mat lens again, the first row counts",
                "line 11: sel head: uv=0.5,0,0.2,1 is not u0<=u1, v0<=v1 (corners swapped)",
                "line 12: sel head: bad tris=-2, row ignored",
                "line 3: mat glass: default unit 'head' must be side L, R or C, no default unit",
                "line 4: mat chrome: unknown unit 'missing', no default unit",
                "line 8: sel: unknown unit 'ghost', row ignored",
            ],
            table.warnings
        );
    }

    [Fact]
    public void A_table_whose_only_unit_is_refused_is_unusable()
    {
        var table = LampGlowData.Parse("car", "lampglow 1\nunit =x\n");

        Assert.False(table.ok);
        Assert.Equal(["line 2: unit row without a name, ignored", "line 3: no unit row"], table.warnings);
    }

    /// <summary>
    /// The result is a flat list of inclusive first and last pairs. In the first row 9-3 is turned
    /// into 3-9, takes in 4 and joins the adjoining 10, giving 3-10, while 20-22 stays apart. One
    /// malformed piece makes the whole result null.
    /// </summary>
    [Theory]
    [InlineData("9-3,4,10,20-22", new[] { 3, 10, 20, 22 })]
    [InlineData("5", new[] { 5, 5 })]
    [InlineData("1-2,3-4,6", new[] { 1, 4, 6, 6 })]
    [InlineData("-1", null)]
    [InlineData("", null)]
    [InlineData("1,,2", null)]
    [InlineData("1-2-3", null)]
    public void Triangle_ranges_are_sorted_and_merged(string text, int[]? pairs)
    {
        int[]? ranges = ParseRanges(text);

        Assert.Equal(pairs, ranges);
        if (ranges != null)
            Assert.Equal(pairs!.Length > 0, InRanges(ranges, pairs[0]));
    }

    /// <summary>
    /// The key is cut at the first hyphen, so wing-l keeps its own. An unknown letter, no letter at
    /// all or an empty name gives null.
    /// </summary>
    [Fact]
    public void A_kit_part_key_names_the_stock_mesh_it_replaces()
    {
        Assert.Equal("body", KitStockKey("kit4fx-body"));
        Assert.Equal("wing-l", KitStockKey("kit4r-wing-l"));
        Assert.Null(KitStockKey("kit4z-body"));
        Assert.Null(KitStockKey("kit4f-"));
        Assert.Null(KitStockKey("kit4-body"));
    }

    [Fact]
    public void The_marking_pass_writes_each_lamp_vertex_slot_by_side()
    {
        // Both selections cover both triangles, since the box from -9 to 9 holds the whole mesh.
        // The first row claims them, which is why slot 3 of the tail stays at zero below.
        var table = Parse(
            "unit head r=lights\nunit tail side=C r=brake\nsel head mesh=lamps.mesh mat=lens\n"
                + "sel tail mesh=lamps box=-9,-9,-9,9,9,9 mat=lens\n"
        );
        var spawn = new Spawn(table, Vector3.Zero);
        Mesh mesh = TwoTriangles(zLeft: 1, zRight: -1);
        var data = MeshData(mesh, "lens");
        var placement = MakePlacement(false, default, default, default, default, Quaternion.Identity);

        Assert.True(spawn.BeginMesh("Lamps.mesh"));
        Assert.True(spawn.WriteMesh(mesh, data, placement));

        Vector2[] uv6 = mesh.GetUvs(6);
        Assert.All(uv6, uv => Assert.Equal(UV6_TAG, uv.Y));
        // Render meshes hold z negated, so the file's left side (z above 0) is the first triangle's.
        Assert.Equal(SlotU(1), uv6[0].X);
        Assert.Equal(SlotU(2), uv6[3].X);
        Assert.Equal((1, 1, 0), (spawn.tris[1], spawn.tris[2], spawn.tris[3]));
        // A triangle adds its centre once, not its three corners: (1 + 1 + 1) / 3 = 1.
        Assert.Equal(1, spawn.sum_z[1], 5);
        Assert.Equal(["lamps: 6 of 6 vertices"], spawn.mesh_log);
    }

    /// <summary>
    /// No sel row names this mesh, but the material's default unit makes BeginMesh accept it.
    /// WriteMesh returns false because it changed no vertices, and no UV set is created.
    /// </summary>
    [Fact]
    public void Triangles_of_a_default_unit_material_count_without_marking_vertices()
    {
        var table = Parse("mat lens unit=tail\nunit tail side=C r=brake\n");
        var spawn = new Spawn(table, Vector3.Zero);
        Mesh mesh = TwoTriangles(zLeft: 1, zRight: -1);
        var placement = MakePlacement(false, default, default, default, default, Quaternion.Identity);

        Assert.True(spawn.BeginMesh("other"));
        Assert.False(spawn.WriteMesh(mesh, MeshData(mesh, "lens"), placement));
        Assert.Equal(2, spawn.def_tris[1]);
        Assert.False(mesh.Has(VertexKind.Uv6));
    }

    [Fact]
    public void A_row_with_triangles_but_no_material_marks_only_single_submesh_meshes()
    {
        using var log = new Varnok.Host.Platform.LogCapture();
        var table = Parse("unit head side=L r=lights\nsel head mesh=m tris=0\n");
        var spawn = new Spawn(table, Vector3.Zero);
        var placement = MakePlacement(false, default, default, default, default, Quaternion.Identity);
        Mesh single = TwoTriangles(1, -1);
        Mesh split = TwoTriangles(1, -1);
        // Adding a second index list makes this a mesh of two submeshes, where tris=0 alone
        // doesn't say which submesh it means.
        split.SetIndices(1, [3, 4, 5]);

        spawn.BeginMesh("m");
        Assert.True(spawn.WriteMesh(single, MeshData(single, "paint"), placement));
        spawn.BeginMesh("m");
        Assert.False(spawn.WriteMesh(split, MeshData(split, "paint", "trim"), placement));
        // The same mesh is written a second time to show that the warning is logged once and not
        // on each pass.
        spawn.BeginMesh("m");
        spawn.WriteMesh(split, MeshData(split, "paint", "trim"), placement);

        Assert.Equal(["paint"], spawn.no_mat);
        Assert.Single(log.Lines, line => line.Contains("tris= without mat= on mesh 'm' (2 submeshes)"));
    }

    [Fact]
    public void A_placement_of_coinciding_nodes_is_not_usable()
    {
        // The reference node and the x node are both at zero, so the first axis has no length and
        // no frame can be built.
        var p = MakePlacement(true, Vector3.Zero, Vector3.Zero, Vector3.UnitY, default, Quaternion.Identity);
        var q = MakePlacement(true, Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new(0, 0, 0.5f), Quaternion.Identity);

        Assert.False(p.ok);
        Assert.True(q.ok);
        // The frame's second axis is the nodes' normal (y x x), along which the offset's z goes.
        Assert.Equal(new Vector3d(0, 0, -0.5), q.ToTruck(Vector3.Zero));
    }

    /// <summary>
    /// Takes z as the file has it and stores it negated. The triangles share no vertices, so each
    /// can carry a slot of its own.
    /// </summary>
    private static Mesh TwoTriangles(float zLeft, float zRight)
    {
        var mesh = new Mesh("lamps");
        mesh.SetPositions([
            new(0, 0, -zLeft),
            new(1, 0, -zLeft),
            new(0, 1, -zLeft),
            new(0, 0, -zRight),
            new(1, 0, -zRight),
            new(0, 1, -zRight),
        ]);
        mesh.SetIndices(0, [0, 1, 2, 3, 4, 5]);
        return mesh;
    }

    /// <summary>
    /// Material names are matched to submeshes by position, so the order of the arguments matters.
    /// </summary>
    private static Varnok.Game.Content.Meshes.OgreMeshData MeshData(Mesh mesh, params string[] materials)
    {
        var data = Varnok.Game.Content.Meshes.OgreMeshData.FromAsset(
            new Varnok.Game.Content.Meshes.OgreMeshAsset { mesh = mesh, materials = [.. materials] },
            "lamps.mesh"
        );
        return data;
    }
}
