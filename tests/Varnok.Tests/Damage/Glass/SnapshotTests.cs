/*
 * Checks the snapshot of a pane that GlassDamage hands to GlassDebris when the pane shatters, and
 * the tint its shards take. The geometry tests add meshes, then build the rig, then call Shatter,
 * which reads the break from the newest debris job. The tint test needs no car and calls ShardTint
 * directly.
 */
using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using static Varnok.Tests.Damage.Glass.GlassRig;

namespace Varnok.Tests.Damage.Glass;

public sealed class SnapshotTests : IDisposable
{
    private readonly GlassRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    private GlassDebris.Break Shatter(int pane = 0)
    {
        GlassDamage glass = m_rig.Glass!;
        Assert.True(glass.ShatterPane(pane, new Vector3(0.9f, 0, 0.6f)));
        // The debris store is reached through a static getter and may hold earlier jobs, so the
        // last one is taken.
        return GlassDebris.Get().Jobs[^1].b;
    }

    [Fact]
    public void A_double_sided_window_gives_one_surface_facing_away_from_the_car()
    {
        var outer = new Slab(0.3f, 0.3f, 1.5f, 0.9f, DoubleSided: true);
        // The second slab lies 0.012 lower and ends 0.1 sooner in X, so height and area both tell
        // which surface was kept.
        m_rig.AddMesh("door.mesh", [new Sub("window", outer, outer with { Y = Above - 0.012f, X1 = 1.4f })]);
        m_rig.Build();

        GlassDebris.Break b = Shatter();

        // Three corners, two triangles and Cuts squared cells make one side of one slab; a second
        // side or the inner slab would raise the count.
        Assert.Equal(3 * 2 * Slab.Cuts * Slab.Cuts, b.pos.Length);
        Assert.All(b.pos, p => Assert.Equal(Above, p.Y, 4));
        Assert.Equal(Vector3.UnitY, b.normal);
        Assert.Equal(outer.Area, b.area, 3);
        Assert.Equal(GlassDebris.Kind.Laminated, b.kind);
        // The hit is snapped onto the glass, over the point given in simulation space.
        Assert.InRange(Vector3.Distance(new Vector3(0.9f, Above, -0.6f), b.hit), 0, 1e-5f);
        Assert.All(b.uv3, uv => Assert.Equal(new Vector4(-10), uv));
    }

    [Fact]
    public void A_lamp_lens_of_two_separate_pieces_gives_both()
    {
        m_rig.AddMesh(
            "headlamp.mesh",
            [new Sub("lens", new Slab(0.4f, 0.4f, 0.55f, 0.52f), new Slab(0.57f, 0.4f, 0.72f, 0.52f))]
        );
        m_rig.Build();

        GlassDebris.Break b = Shatter();

        // The leading 2 stands for the two slabs, which have a 0.02 gap between them and still
        // break as one pane.
        Assert.Equal(2 * 3 * 2 * Slab.Cuts * Slab.Cuts, b.pos.Length);
        Assert.Equal(GlassDebris.Kind.Lens, b.kind);
    }

    /// <summary>
    /// The four rows with 0.9 grey differ in name alone, so the name picks their colour.
    /// </summary>
    [Theory]
    [InlineData(false, "window", 0.1f, 0.1f, 0.1f, 0.32f, 0.36f, 0.352f, 0.87f)] // dark tint: darker, denser shards
    [InlineData(true, "Indicator_lens", 0.9f, 0.9f, 0.9f, 1, 0.55f, 0.1f, 0.85f)]
    [InlineData(true, "tailgate_lens", 0.9f, 0.9f, 0.9f, 0.9f, 0.93f, 0.95f, 0.7f)] // a tailgate is no tail lamp
    [InlineData(true, "rear_lens", 0.9f, 0.9f, 0.9f, 0.9f, 0.93f, 0.95f, 0.7f)]
    [InlineData(true, "rear_tail_lens", 0.9f, 0.9f, 0.9f, 0.85f, 0.1f, 0.08f, 0.85f)]
    [InlineData(true, "lens", 0.1f, 0.8f, 0.2f, 0.1f, 0.8f, 0.2f, 0.85f)] // a coloured lens keeps its colour
    public void Shards_take_the_tint_of_their_glass(
        bool lens,
        string name,
        float r,
        float g,
        float b,
        float tr,
        float tg,
        float tb,
        float ta
    )
    {
        var material = Material.Lit(new Color(r, g, b));
        material.Name = name + " (car.qorr [Instance ID 4])";

        Color tint = GlassDamage.ShardTint(new GlassDamage.Pane { lens = lens }, material, "body.mesh");

        Assert.Equal(new Vector4(tr, tg, tb, ta), new Vector4(tint.R, tint.G, tint.B, tint.A), new Near());
    }

    /// <summary>
    /// Near values count as equal, so the hash must be the same for all of them.
    /// </summary>
    private sealed class Near : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector4 v) => 0;
    }
}
