using System.Numerics;
using Varnok.Game.Damage.Glass;

namespace Varnok.Tests.Damage.Glass;

public sealed class SheetTests
{
    /// <summary>A triangle soup: every triangle gets vertices of its own, so only welding can connect them.</summary>
    private sealed class Soup
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<int> Indices = [];

        public Soup Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            foreach (Vector3 corner in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                Indices.Add(Positions.Count);
                Positions.Add(corner);
            }
            return this;
        }

        /// <summary>Two triangles over a rectangle spanned from a corner by two edges.</summary>
        public Soup Quad(Vector3 corner, Vector3 u, Vector3 v, bool flip = false)
        {
            if (flip)
                return Triangle(corner, corner + v, corner + u).Triangle(corner + u, corner + v, corner + u + v);
            return Triangle(corner, corner + u, corner + v).Triangle(corner + u, corner + u + v, corner + v);
        }

        public List<GlassDamage.Part> Sheets() =>
            GlassDamage.FindSheets(new GlassDamage.Sub(null!, 0, false, [.. Indices]), [.. Positions]);
    }

    private static readonly Vector3 X = Vector3.UnitX;
    private static readonly Vector3 Y = Vector3.UnitY;
    private static readonly Vector3 Z = Vector3.UnitZ;

    private static int[] SheetSizes(List<GlassDamage.Part> sheets) => [.. sheets.Select(sheet => sheet.tris.Length)];

    [Fact]
    public void The_second_side_of_double_sided_glass_joins_the_sheet_of_the_face_it_copies()
    {
        var soup = new Soup();
        soup.Quad(Vector3.Zero, X, Y).Quad(X, X, Y);
        soup.Quad(Vector3.Zero, X, Y, flip: true).Quad(X, X, Y, flip: true);

        var sheet = Assert.Single(soup.Sheets());

        Assert.Equal(4, sheet.faces);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], sheet.tris);
        Assert.Equal(24, sheet.verts.Length);
    }

    [Theory]
    [InlineData(30, false, 1)] // Gently bent: one sheet.
    [InlineData(40, false, 2)] // Beyond the crease limit of about 35 degrees.
    [InlineData(0, true, 1)] // Flat, but wound the other way: the normals are opposite, the glass is one.
    public void Faces_join_across_an_edge_unless_it_is_a_crease(float degrees, bool flipped, int sheets)
    {
        float turn = degrees * MathF.PI / 180;
        var bent = new Vector3(MathF.Cos(turn), 0, MathF.Sin(turn));
        var soup = new Soup();
        soup.Triangle(Vector3.Zero, Y, -X);
        if (flipped)
            soup.Triangle(Vector3.Zero, Y, bent);
        else
            soup.Triangle(Y, Vector3.Zero, bent);

        Assert.Equal(sheets, soup.Sheets().Count);
    }

    [Fact]
    public void The_rim_of_a_thin_shell_parts_its_outer_and_inner_surface()
    {
        // Both faces lie on the same side of their shared edge, 1 cm apart: folded back, not bent.
        var soup = new Soup();
        soup.Triangle(Vector3.Zero, Z, X).Triangle(Z, Vector3.Zero, X + 0.01f * Y);

        Assert.Equal(2, soup.Sheets().Count);
    }

    [Fact]
    public void A_sliver_goes_to_the_largest_sheet_it_touches()
    {
        // A large and a smaller sheet meet the sliver's edges at a crease each.
        var soup = new Soup();
        soup.Quad(Vector3.Zero, -Y, X); // 1 m² in the plane x-y below the axis
        soup.Triangle(Vector3.Zero, X, new Vector3(0.5f, 0.002f, 0.002f)); // 0.001 m², bent 45 degrees to both
        soup.Quad(Vector3.Zero, 0.45f * Z, X); // 0.45 m² in the plane x-z

        List<GlassDamage.Part> sheets = soup.Sheets();

        Assert.Equal([3, 2], SheetSizes(sheets));
        Assert.Contains(2, sheets[0].tris);
    }

    [Theory]
    [InlineData(0.0002f, 0.0004f, true)] // both round to 0 mm
    [InlineData(0.0004f, 0.0006f, false)] // 0 and 1 mm, although closer
    [InlineData(0.0005f, 0.0015f, false)] // halves go to even: 0 and 2 mm
    public void Vertices_weld_when_they_round_to_the_same_millimetre(float a, float b, bool welded)
    {
        var soup = new Soup();
        soup.Triangle(new Vector3(a, 0, 0), new Vector3(0, 0, 1), new Vector3(-1, 0, 0));
        soup.Triangle(new Vector3(0, 0, 1), new Vector3(b, 0, 0), new Vector3(1, 0, 0));

        Assert.Equal(welded ? 1 : 2, soup.Sheets().Count);
    }

    [Fact]
    public void Too_few_indices_make_no_sheet_and_a_degenerate_triangle_joins_its_neighbours()
    {
        Assert.Empty(GlassDamage.FindSheets(new GlassDamage.Sub(null!, 0, false, [0, 1]), [Vector3.Zero, X]));

        // Two quads at right angles, touching only at a point, each sharing an edge with a triangle of no area.
        var soup = new Soup();
        soup.Quad(Vector3.Zero, X, Z);
        soup.Triangle(Vector3.Zero, X, 2 * X);
        soup.Quad(X, X, -Y);

        Assert.Single(soup.Sheets());
    }
}
