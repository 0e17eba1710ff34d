/*
 * Checks how GlassDamage turns the meshes of a vehicle into panes before anything breaks: which
 * materials count as glass, which sheets belong together and whether a pane is a lens, laminated
 * or tempered. Each test adds flat slabs to the GlassRig lattice, builds the model once and
 * queries it by pane index. Meshes must be added before Build, and panes here are numbered in the
 * order their slabs were added.
 */
using System.Numerics;
using Varnok.Game.Damage.Glass;
using static Varnok.Tests.Damage.Glass.GlassRig;

namespace Varnok.Tests.Damage.Glass;

public sealed class GlassModelTests : IDisposable
{
    private readonly GlassRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    private (bool lens, bool laminated, float area) Kind(int pane)
    {
        // Fails the test if there is no such pane, so callers never compare values left over from
        // a failed lookup.
        Assert.True(m_rig.Glass!.GetPaneKind(pane, out bool lens, out bool laminated, out float area));
        return (lens, laminated, area);
    }

    [Fact]
    public void The_two_surfaces_of_a_window_make_one_pane_as_large_as_one_of_them()
    {
        var outer = new Slab(0.3f, 0.3f, 1.5f, 0.9f);
        // The inner surface lies 12 mm lower and is slightly narrower. Added together the two
        // would give 0.72 + 0.69 = 1.41 m², while the pane should report only the larger 0.72.
        var inner = outer with { Y = Above - 0.012f, X1 = 1.45f };
        m_rig.AddMesh("door.mesh", [new Sub("window", outer, inner)]);

        GlassDamage glass = m_rig.Build();

        Assert.Equal(1, glass.GetNumPanes());
        Assert.Equal(outer.Area, Kind(0).area, 3);
    }

    [Theory]
    [InlineData(0.02f, 1)] // a crumb of glass near the pane joins it
    [InlineData(0.1f, 0)] // farther off it is dropped
    public void A_tiny_separate_sheet_joins_a_pane_within_three_centimetres(float gap, int joined)
    {
        var pane = new Slab(0.3f, 0.3f, 0.9f, 0.9f);
        // About 0.001 m² of glass, too little for a pane of its own.
        var crumb = new Slab(0.9f + gap, 0.3f, 0.93f + gap, 0.333f);
        m_rig.AddMesh("door.mesh", [new Sub("window", pane, crumb)]);

        GlassDamage glass = m_rig.Build();

        Assert.Equal(1, glass.GetNumPanes());
        string report = glass.GetPaneReport();
        // The report names each sheet as mesh and submesh, so counting those words counts the
        // sheets in the pane.
        Assert.Equal(1 + joined, report.Split(' ').Count(word => word.StartsWith("door.mesh/")));
    }

    [Fact]
    public void Small_windows_are_lenses_and_without_a_direction_large_panes_are_laminated()
    {
        m_rig.AddMesh(
            "body.mesh",
            [
                new Sub("window", new Slab(0.1f, 0.1f, 0.25f, 0.3f)), // 0.03 m²
                new Sub("window", new Slab(0.4f, 0.2f, 1.6f, 0.7f)), // 0.6 m²
                new Sub("window", new Slab(0.4f, 0.8f, 1.2f, 1.1f)), // 0.24 m²
            ]
        );

        GlassDamage glass = m_rig.Build();

        Assert.Equal(3, glass.GetNumPanes());
        Assert.Equal((true, false), (Kind(0).lens, Kind(0).laminated));
        Assert.Equal((false, true), (Kind(1).lens, Kind(1).laminated));
        // Neither lens nor laminated means tempered.
        Assert.Equal((false, false), (Kind(2).lens, Kind(2).laminated));
    }

    [Fact]
    public void The_pane_that_faces_forwards_is_the_laminated_windshield()
    {
        // The car looks up, out of the lattice: the glass above faces forwards; the lower slab, back to back with
        // the node centre, faces away from it.
        var actor = m_rig.Flex.Actor;
        (actor.ar_main_camera_node_pos, actor.ar_main_camera_node_dir) = (1, 0);
        actor.ar_nodes[1].RelPosition = Vector3.UnitY;
        // Both slabs measure 0.72 m², which would make both laminated if area decided. Only the
        // viewing direction can tell them apart here.
        m_rig.AddMesh("cab.mesh", [new Sub("windscreen", new Slab(0.3f, 0.3f, 1.5f, 0.9f))]);
        m_rig.AddMesh("roof.mesh", [new Sub("glass", new Slab(0.3f, 0.3f, 1.5f, 0.9f, Y: -0.5f))]);

        GlassDamage glass = m_rig.Build();

        Assert.Equal(2, glass.GetNumPanes());
        Assert.True(Kind(0).laminated);
        Assert.False(Kind(1).laminated);
    }

    [Fact]
    public void Glass_bound_to_a_single_node_has_no_pane()
    {
        m_rig.AddMesh("door.mesh", [new Sub("window", new Slab(0.3f, 0.3f, 0.9f, 0.9f))], nodes: [8]);

        // Calls Create directly, because the rig's Build throws when there is no glass.
        Assert.Null(GlassDamage.Create(m_rig.Flex.Gfx));
    }

    /// <summary>
    /// Containing "glass" is not enough, as the mirror shows, and an underscore separates words, so
    /// "front_wind" passes where "rewind" does not. The lens flag must stay false for names that
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("Window (vq_arden_c.qorr [Instance ID 3])", true, false)]
    [InlineData("headlight_glass", true, true)]
    [InlineData("windshield", true, false)]
    [InlineData("door_mirror_glass", false, false)]
    [InlineData("front_wind", true, false)]
    [InlineData("rewind", false, false)] // "wind" counts only as a word of its own
    [InlineData("paint", false, false)]
    public void Glass_is_told_by_its_material_name(string name, bool glass, bool lens)
    {
        Assert.Equal(glass, GlassDamage.IsGlassMaterial(name, out bool isLens));
        Assert.Equal(lens, isLens);
    }

    [Fact]
    public void Pane_points_are_spread_over_the_largest_sheet()
    {
        m_rig.AddMesh("door.mesh", [new Sub("window", new Slab(0.3f, 0.3f, 0.9f, 0.9f))]);
        GlassDamage glass = m_rig.Build();
        var points = new List<Vector3>();

        Assert.Equal(4, glass.GetPanePoints(0, points, 4));
        // A pane that does not exist and a limit of zero both add nothing, so the list still holds
        // just the first four points below.
        Assert.Equal(0, glass.GetPanePoints(1, points, 4));
        Assert.Equal(0, glass.GetPanePoints(0, points, 0));

        // 25 vertices, every sixth: four different corners of the grid, all on the glass.
        Assert.Equal(4, points.Distinct().Count());
        Assert.All(points, point => Assert.Equal(Above, point.Y, 3));
        Assert.All(points, point => Assert.InRange(point.X, 0.3f - 1e-4f, 0.9f + 1e-4f));
    }

    [Theory]
    [InlineData(0.06f, new[] { 0, 1 })] // both within the tie of the nearest
    [InlineData(0.08f, new[] { 0 })] // the second is too far behind
    public void Lamp_damage_finds_the_lenses_nearest_to_a_lamp(float second, int[] found)
    {
        // The point lies 5 cm beyond the first lens's box and `second` short of the second's.
        float start = 0.4f + second;
        m_rig.AddMesh(
            "headlamp.mesh",
            [
                new Sub("lens", new Slab(0.2f, 0.2f, 0.35f, 0.35f)),
                new Sub("lens", new Slab(0.2f, start, 0.35f, start + 0.15f)),
            ]
        );
        GlassDamage glass = m_rig.Build();
        var result = new List<int>();

        // The reach is 0.1 and the tie 0.02. The first lens is 0.05 away; a second at 0.06 is 0.01
        // behind and counts too, while one at 0.08 is 0.03 behind and is left out although it is
        // within reach.
        glass.FindLensPanes(new Vector3(0.3f, Above, 0.4f), 0.1f, 0.02f, result);
        Assert.Equal(found, result);

        result.Clear();
        // The second lens ends at z = 0.63 at most, so this point is at least 0.47 away from both,
        // far beyond the reach.
        glass.FindLensPanes(new Vector3(0.3f, Above, 1.1f), 0.1f, 0.02f, result);
        Assert.Empty(result);
    }
}
