/*
 * Checks how Cutter splits one broken pane into rim teeth, loose pieces and crumbs. Each test
 * builds a Break with Breaks.Flat, passes it through the Cut helper, which constructs the cutter
 * and runs it to the end, and then reads the results from the cutter itself. The checks cover what
 * must hold whatever the random shapes are: conserved area, closed solids, repeatable seeds and
 * limits on counts and sizes. No frames, vehicle or debris hub are involved, so a failure here
 * points at the geometry.
 */
using System.Numerics;
using Varnok.Game.Damage.Glass;
using static Varnok.Game.Damage.Glass.GlassDebris;

namespace Varnok.Tests.Damage.Glass;

public sealed class CutterTests
{
    /// <summary>
    /// Run hands back the cutter, so its lists can be read straight from the result. The default
    /// seed is fixed to make every test repeatable.
    /// </summary>
    private static Cutter Cut(Break b, bool web = false, bool canRim = true, int seed = 7) =>
        new Cutter(b, web, canRim, seed).Run();

    /// <summary>
    /// Crumbs are left out: they are counted through crumb_area, not as cells.
    /// </summary>
    private static float Kept(Cutter cut) => cut.rim.Concat(cut.loose).Sum(cell => cell.area);

    [Theory]
    [InlineData(Kind.Tempered)]
    [InlineData(Kind.Laminated)]
    [InlineData(Kind.Lens)]
    public void Pieces_and_crumbs_add_up_to_the_pane(Kind kind)
    {
        for (int seed = 1; seed < 40; seed++)
        {
            // A lens is tested at a lens's size, 0.2 by 0.12 or 0.024 m², against 0.4 m² for the
            // other kinds.
            Break b = Breaks.Flat(
                kind,
                width: kind == Kind.Lens ? 0.2f : 0.8f,
                height: kind == Kind.Lens ? 0.12f : 0.5f
            );
            Cutter cut = Cut(b, seed: seed);

            // Area may only move between pieces and crumbs. The 0.1 % margin takes up rounding in
            // the sums.
            Assert.InRange(Kept(cut) + cut.crumb_area, b.area * 0.999f, b.area * 1.001f);
            Assert.InRange(
                cut.loose.Count,
                1,
                kind switch
                {
                    Kind.Tempered => 6,
                    Kind.Laminated => 4,
                    _ => 3,
                }
            );
            Assert.Equal(32, cut.crumb_at.Count);
            Assert.All(cut.crumb_at, point => Assert.Equal(0, point.Z, 4));
        }
    }

    [Fact]
    public void Every_piece_is_a_closed_slab_of_the_kind_s_thickness()
    {
        Cutter cut = Cut(Breaks.Flat(Kind.Tempered));

        foreach (Cell cell in cut.rim.Concat(cut.loose))
        {
            // Counts how many triangles use each edge, whichever way round they run along it.
            var uses = new Dictionary<(int, int), int>();
            for (int k = 0; k < cell.tris.Length; k++)
            {
                int a = cell.tris[k];
                // The next corner of the same triangle, wrapping at its end: for k = 5 this is 5 -
                // 2 + 0 = 3, which closes the triangle 3, 4, 5.
                int b = cell.tris[k - k % 3 + (k + 1) % 3];
                // Edges are matched by position, not by index, because vertices at one place may
                // be separate entries in the arrays.
                var (ka, kb) = (Key(cell.pos[a]), Key(cell.pos[b]));
                var key = (Math.Min(ka, kb), Math.Max(ka, kb));
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
            // An edge used once would be a hole, and one used more than twice would join surfaces
            // that should be separate.
            Assert.All(uses.Values, count => Assert.Equal(2, count));
            // The slab's front lies in the plane z = 0 and its body reaches back from there by the
            // thickness.
            Assert.Equal(-Cutter.THICK_TEMPERED, cell.pos.Min(p => p.Z), 5);
            Assert.Equal(0, cell.pos.Max(p => p.Z), 5);
            Assert.NotEmpty(cell.hull);
        }
    }

    /// <summary>
    /// Rounds to a ten-thousandth of a unit so that copies of a corner agree. The hash differs
    /// between processes, so keys may only be compared within one run.
    /// </summary>
    private static int Key(Vector3 p) =>
        HashCode.Combine(MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f));

    [Fact]
    public void The_same_break_and_seed_cut_the_same_cells()
    {
        Break b = Breaks.Flat(Kind.Tempered);
        Cutter first = Cut(b, seed: 99);
        Cutter second = Cut(b, seed: 99);

        Assert.Equal(first.loose.Select(cell => cell.pos), second.loose.Select(cell => cell.pos));
        Assert.Equal(first.rim.Select(cell => cell.pos), second.rim.Select(cell => cell.pos));
        Assert.Equal(first.crumb_at, second.crumb_at);
        Assert.NotEqual(first.crumb_at, Cut(b, seed: 100).crumb_at);
    }

    [Theory]
    [InlineData(0.5f, 0.6f, 3)]
    [InlineData(1.2f, 0.8f, 4)] // above 0.9 m²
    public void A_laminated_pane_is_seeded_at_the_hit_and_far_from_it(float width, float height, int seeds)
    {
        Break b = Breaks.Flat(Kind.Laminated, width, height);
        Cutter cut = Cut(b);

        Assert.Equal(seeds, cut.Seeds.Count);
        // The cutter's flat coordinates have their origin at the hit, so the first seed is zero.
        Assert.Equal(Vector2.Zero, cut.Seeds[0]);
        Assert.All(cut.Roles, role => Assert.Equal(Role.Loose, role));
        // The filter skips the first entry, so one rim cell is allowed and a second is not.
        Assert.Empty(cut.rim.Where((_, i) => i > 0));
        Assert.InRange(cut.crumb_area, 0, b.area * 0.05f);
    }

    [Fact]
    public void Tempered_glass_leaves_teeth_in_the_frame_only_when_it_has_a_frame()
    {
        Break b = Breaks.Flat(Kind.Tempered);

        Cutter framed = Cut(b);
        Cutter loose = Cut(b, canRim: false);

        Assert.NotEmpty(framed.rim);
        Assert.Empty(loose.rim);
        // Seeds along the outline get the rim role even without a frame; only the teeth themselves
        // are withheld.
        Assert.Contains(Role.Rim, loose.Roles);
        Assert.All(framed.rim, tooth => Assert.InRange(tooth.area, Cutter.MIN_TOOTH, 0.05f));
        Assert.All(framed.loose.Concat(loose.loose), piece => Assert.True(piece.area >= Cutter.MIN_PIECE));
    }

    [Fact]
    public void Tempered_pieces_carry_the_crazed_tiling_and_webbed_laminated_ones_the_web()
    {
        Cell crazed = Cut(Breaks.Flat(Kind.Tempered)).loose[0];
        Cell webbed = Cut(Breaks.Flat(Kind.Laminated), web: true).loose[0];

        Assert.All(crazed.uv4, uv => Assert.Equal(new Vector4(Cutter.CRAZE_TILE, 0, Cutter.CRAZE_LEVEL, 0), uv));
        Assert.All(webbed.uv4, uv => Assert.Equal(new Vector4(0.55f, 0, 1, 0), uv));
        Assert.All(webbed.uv3, uv => Assert.Equal(-10, uv.Z));
    }

    [Fact]
    public void A_pane_seen_edge_on_only_crumbles()
    {
        Break b = Breaks.Flat(Kind.Tempered);
        // Projected along this normal the triangles have no area left to cut, so the whole pane
        // has to end up as crumbs.
        b.normal = Vector3.UnitX; // every triangle is edge-on to this plane

        Cutter cut = Cut(b);

        Assert.Empty(cut.rim);
        Assert.Empty(cut.loose);
        Assert.Equal(b.area, cut.crumb_area, 4);
        Assert.Equal(32, cut.crumb_at.Count);
        // With no cells to take crumbs from, they start at the centre of the first triangle.
        Assert.Equal((b.pos[0] + b.pos[1] + b.pos[2]) / 3, cut.crumb_at[0]);
    }

    [Fact]
    public void Rim_seeding_stops_at_its_limit()
    {
        // A long thin strip has thousands of steps of outline.
        Break b = Breaks.Flat(Kind.Lens, width: 400, height: 0.05f, cuts: 40);

        // The outline is about 800 units long, far more than the seed limit can cover. The limit
        // has to hold without a frame too, since rim seeds are still placed then.
        Cutter cut = Cut(b, canRim: false);

        Assert.Equal(Cutter.MAX_SEEDS, cut.Roles.Count(role => role == Role.Rim));
    }
}
