/*
 * Boots a headless game on flat ground and checks the live prop layer: which stored records it
 * accepts, when it saves, and which collision triangles it registers. A test may first write
 * layout files into the temporary data folder, then calls Boot with the source to load, and from
 * then on works through the static UserPropLayer.Current. Edits run between BeginEdit and EndEdit,
 * and EndEdit saves to the last build if something changed. One test needs no game and calls
 * FindShells directly.
 */
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Shell;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Build;

/// <summary>The prop layer of a flat map: what a stored layout loads, the collision it registers, and its saves.</summary>
public sealed class UserPropLayerTests : IDisposable
{
    private const string Scene = "Flat";
    private readonly DirectoryInfo m_data = Directory.CreateTempSubdirectory("varnok-layer-");
    /// <summary>
    /// Null until Boot runs, since files must be on disk before the game starts. Layer relies on
    /// that boot too.
    /// </summary>
    private HeadlessGame? m_game;

    public void Dispose()
    {
        m_game?.Dispose();
        m_data.Delete(recursive: true);
    }

    private static UserPropLayer Layer => UserPropLayer.Current!;

    [Fact]
    public void A_stored_layout_loads_within_the_limits_and_skips_records_that_are_no_place_on_a_map()
    {
        var layout = new PropSlots.Layout();
        for (int i = 0; i < 101; i++)
            layout.props.Add(Rec("crate", new Vector3(i * 2, 0.6f, 10)));
        for (int i = 0; i < 13; i++)
            layout.props.Add(Rec("press", new Vector3(i * 12, 3, 40)));
        // The block just inside the limit also has a zero quaternion, which is no rotation and
        // must load as identity. The next one, at exactly 100000, is already out of range.
        layout.props.Add(Rec("block", new Vector3(99999.9f, 0.5f, 0), new Quaternion(0, 0, 0, 0)));
        layout.props.Add(Rec("block", new Vector3(100000, 0.5f, 0)));
        layout.props.Add(Rec("no_such_prop", Vector3.Zero));
        layout.props.Add(null);
        // Up to here 100 + 12 + 1 = 113 props have been accepted, so 37 of these 40 fit under the
        // total of 150 and 3 are skipped.
        for (int i = 0; i < 40; i++)
            layout.props.Add(Rec("block", new Vector3(i * 3, 0.5f, -20)));

        Boot(layout, source: PropSlots.LastBuild);

        // 100 crates, 12 presses, the block at 99999.9 m, then blocks up to 150 props: 1 + 1 + 3 + 3 skipped.
        Assert.Equal(150, Layer.Props.Count);
        Assert.Equal((100, 12), (Layer.CountPhysics, Layer.CountMachines));
        Assert.Contains(m_game!.Log.Lines, line =>
            line.Contains("'Flat' LAST BUILD: 150 placed props loaded (8 skipped)")
        );
        // The first block in the list is the far one, because props keep the order of their
        // records.
        var far = Layer.Props.First(p => p.entry.id == "block");
        Assert.Equal(99999.9f, far.rec.pos.X);
        Assert.Equal(Quaternion.Identity, far.rec.rot);
        Assert.All(Layer.Props.Where(p => p.entry.kind == PropCatalog.Kind.Static), p => Assert.NotEmpty(p.tris));
        Assert.All(Layer.Props.Where(p => p.IsPhysics), p => Assert.Empty(p.tris));
        // Dropping eight records while loading does not count as an edit, so the layer does not
        // ask to save the shortened layout.
        Assert.False(Layer.HasUnsavedBuild);
    }

    [Fact]
    public void A_move_there_and_back_leaves_nothing_unsaved_and_an_edit_without_change_writes_nothing()
    {
        Boot(Layout(Rec("crate", new Vector3(0, 0.6f, 8)), Rec("ramp", new Vector3(6, 0.75f, 8))), PropSlots.LastBuild);
        string file = PropSlots.JsonPath(Scene, PropSlots.LastBuild)!;
        var written = File.GetLastWriteTimeUtc(file);
        var crate = Layer.Props[0];
        var home = crate.rec.pos;

        Layer.BeginEdit();
        Layer.Move(crate, home + Vector3.UnitX, Quaternion.Identity);
        // The unsaved state follows from comparing content, not from a flag that any move sets: it
        // turns true one metre away and false again at home. EndEdit then skips the write, which
        // the unchanged file time shows.
        Assert.True(Layer.HasUnsavedBuild);
        Layer.Move(crate, home, Quaternion.Identity);
        Assert.False(Layer.HasUnsavedBuild);
        Layer.EndEdit();
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));

        Layer.BeginEdit();
        Layer.Remove(Layer.Props[1]);
        Layer.EndEdit();
        Assert.Single(PropSlots.ReadLayout(Scene, PropSlots.LastBuild)!.props);
    }

    [Fact]
    public void The_first_save_over_an_earlier_build_fails_and_keeps_it_when_the_set_aside_cannot_be_written()
    {
        var earlier = Layout(Rec("ramp", new Vector3(4, 0.75f, 12)));
        Folders(() =>
        {
            PropSlots.WriteLayout(Scene, PropSlots.LastBuild, earlier);
            // Fills the slots with layouts of the player's own, leaving only the .prev.json file
            // for the set-aside.
            for (int slot = 1; slot <= PropSlots.Count; slot++)
                PropSlots.WriteLayout(Scene, slot, Layout(Rec("cone", new Vector3(slot, 0.35f, 0))));
        });
        // Starts from slot 2, so the stored last build is a different layout from the one being
        // edited and would be lost by a plain save.
        Boot(null, source: 2);
        string prev = Path.Combine(PropSlots.Root, Scene + ".prev.json");
        Directory.CreateDirectory(prev);

        Layer.BeginEdit();
        Layer.Add(PropCatalog.Instance!.Find("crate")!, new Vector3(0, 0.6f, 20), Quaternion.Identity);
        // The save fails without throwing: the edit stays marked as unsaved and the earlier build
        // stays on disk.
        Layer.EndEdit();
        Assert.True(Layer.HasUnsavedBuild);
        Assert.Equal(
            PropSlots.Signature(earlier),
            PropSlots.Signature(PropSlots.ReadLayout(Scene, PropSlots.LastBuild)!)
        );

        // Once the set-aside can be written, the next save keeps the earlier build there and then writes slot 2's cone
        // with the new crate.
        Directory.Delete(prev);
        Assert.True(Layer.SaveTo(PropSlots.LastBuild));
        Assert.Contains("\"kept\":true", File.ReadAllText(prev));
        Assert.Equal(2, PropSlots.ReadLayout(Scene, PropSlots.LastBuild)!.props.Count);
    }

    /// <summary>
    /// The tilt shortens one side to 1.1 × cos 30° = 0.95 m, below the limit, while 0.4 degrees
    /// leaves it at almost 1.1 m. The last pose shows why the heading's frame matters: turned by 70
    /// degrees, the tilted plate would span over 1.2 m along both world axes and pass as solid if
    /// measured there.
    /// </summary>
    public static TheoryData<string, Quaternion, bool> Plates =>
        new()
        {
            { "level", Quaternion.Identity, true },
            { "turned about the vertical", Geometry.Euler(0, 45, 0), true },
            { "tilted 30 degrees about x", Geometry.Euler(30, 0, 0), false },
            { "tilted 0.4 degrees", Geometry.Euler(0.4f, 0, 0), true },
            { "tilted 30 degrees and turned", Geometry.Euler(30, 70, 0), false },
        };

    /// <summary>A flat plate 1.1 m square is solid until a tilt shortens it below 1 m in its own heading's frame.</summary>
    [Theory, MemberData(nameof(Plates))]
    public void A_plate_is_solid_while_it_spans_a_metre_both_ways_in_its_heading_frame(
        string pose,
        Quaternion rot,
        bool solid
    )
    {
        Boot(null, PropSlots.LastBuild);
        var plate = new PropCatalog.Entry
        {
            id = "plate",
            kind = PropCatalog.Kind.Static,
            mesh = Plate(1.1f),
            size = new Vector3(1.1f, 0.01f, 1.1f),
        };
        var placed = Layer.Add(plate, new Vector3(0, 2, 30), rot);
        // Fills placed.tris with indices into the terrain's collision triangles, two for this
        // square. UnregisterTris must empty the list again.
        Layer.RegisterTris(placed);

        var triangles = m_game!.Context.GetTerrain()!.GetCollisions().getCollisionTriangles();
        Assert.Equal(2, placed.tris.Count);
        Assert.All(placed.tris, index => Assert.True(triangles[index].solid == solid, pose));
        Layer.UnregisterTris(placed);
        Assert.Empty(placed.tris);
    }

    [Fact]
    public void Pieces_of_one_mesh_are_separate_shells_unless_their_corners_round_to_the_same_millimetre()
    {
        Vector3[] vertices =
        [
            new(0, 0, 0),
            new(1, 0, 0),
            new(0, 0, 1),
            new(1.0004f, 0, 0),
            new(2, 0, 0),
            new(2, 0, 1),
            new(5, 0, 0),
            new(6, 0, 0),
            new(5, 0, 1.0006f),
            new(0.9996f, 0, 0),
        ];
        int[][] triangles =
        [
            [0, 1, 2, 3, 4, 5],
            [6, 7, 8],
        ];
        // Corners 1 and 3 (x = 1 and 1.0004) both round to 1.000, which joins the first two
        // triangles into one shell; the third lies apart. Triangles are numbered on through both
        // index lists, hence three entries in tri. Vertex 9 belongs to no triangle, yet shares
        // vertex 1's entry because 0.9996 also rounds to 1.000.
        var shells = UserPropLayer.FindShells(vertices, triangles);

        Assert.Equal(2, shells.count);
        Assert.Equal([0, 0, 1], shells.tri);
        Assert.Equal(shells.vert[1], shells.vert[9]);
    }

    /// <summary>
    /// Writes the layout, if there is one, before the game exists, then names the source during the
    /// boot so that the scene's load can take it. A null layout writes nothing, so what loads is
    /// whatever the source already holds.
    /// </summary>
    private void Boot(PropSlots.Layout? layout, int source)
    {
        if (layout is not null)
            Folders(() => PropSlots.WriteLayout(Scene, source, layout));
        m_game = new HeadlessGame(dataFolder: m_data.FullName);
        m_game.BootOnFlatGround(furnish: _ => PropSlots.SetNextLoad(Scene, source));
    }

    /// <summary>Writes into the data folder of the game about to boot.</summary>
    private void Folders(Action write)
    {
        // The full name is needed because this method hides the Folders class. The finally block
        // restores the static folder even if the write throws, so that other tests do not inherit
        // it.
        string usual = Varnok.Host.Platform.Folders.Data;
        Varnok.Host.Platform.Folders.Data = m_data.FullName;
        try
        {
            write();
        }
        finally
        {
            Varnok.Host.Platform.Folders.Data = usual;
        }
    }

    private static Mesh Plate(float side)
    {
        var mesh = new Mesh("plate");
        float h = side / 2;
        mesh.SetPositions([new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)]);
        // Both triangles are wound so that their normals point up, and they share the diagonal
        // from corner 0 to corner 2.
        mesh.SetIndices(0, [0, 2, 1, 0, 3, 2]);
        return mesh;
    }

    private static PropSlots.Layout Layout(params UserPropLayer.Rec[] recs)
    {
        var layout = new PropSlots.Layout();
        layout.props.AddRange(recs);
        return layout;
    }

    /// <summary>
    /// Only a null rotation becomes identity; a zero quaternion passes through unchanged, which the
    /// loading test needs.
    /// </summary>
    private static UserPropLayer.Rec Rec(string id, Vector3 pos, Quaternion? rot = null) =>
        new()
        {
            id = id,
            pos = pos,
            rot = rot ?? Quaternion.Identity,
        };
}
