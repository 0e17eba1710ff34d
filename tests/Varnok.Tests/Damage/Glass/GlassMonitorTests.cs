/*
 * Checks how GlassDamage watches a moving vehicle and decides when glass cracks, shatters or stays
 * whole. A test builds one or two panes, lets them settle so that a rest reference exists, and
 * then moves nodes to cause strain or sets their velocities to cause an impact. Each frame of the
 * rig updates the meshes first and the glass second, so a change is judged in the frame after it
 * is made. Results are read from the statistics text, given as panes/cracked/shattered, and from
 * the index count and texture coordinates of the drawn mesh.
 */
using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using static Varnok.Tests.Damage.Glass.GlassRig;

namespace Varnok.Tests.Damage.Glass;

public sealed class GlassMonitorTests : IDisposable
{
    /// <summary>A pane below half a square metre, which is tempered when the car has no direction.</summary>
    private static readonly Slab Side = new(0.3f, 0.3f, 0.9f, 0.9f);

    /// <summary>A pane large enough to be laminated.</summary>
    private static readonly Slab Front = new(0.2f, 0.2f, 1.6f, 1.0f);

    private readonly GlassRig m_rig = new();

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// Returns glass that is ready to break: nothing can crack it before it has its reference.
    /// </summary>
    private GlassDamage Settled(string material, Slab slab, out FlexBody body)
    {
        body = m_rig.AddMesh("door.mesh", [new Sub(material, slab)]);
        GlassDamage glass = m_rig.Build();
        m_rig.Settle();
        m_rig.Frames(3); // checks at rest fill the velocity rings
        return glass;
    }

    /// <summary>
    /// Shattered glass is taken out of the drawn triangles, so this falls to zero when the pane is
    /// gone.
    /// </summary>
    private static int Shown(FlexBody body) => body.getEntity()!.GetRenderMesh().IndexCount(0);

    private static Vector4[] Channel(FlexBody body, int set) => body.getEntity()!.GetRenderMesh().GetUvs4(set);

    /// <summary>
    /// Vertices outside a web hold smaller values, so the maximum is the size of the largest web.
    /// </summary>
    private static float Diameter(FlexBody body) => Channel(body, 4).Max(uv => uv.X);

    [Fact]
    public void A_car_at_rest_takes_its_reference_at_the_first_quiet_test_after_1_2_seconds()
    {
        m_rig.AddMesh("door.mesh", [new Sub("window", Side)]);
        GlassDamage glass = m_rig.Build();
        double start = m_rig.Flex.Gfx.SimTime;

        m_rig.Settle();

        // After the 1.2 seconds come up to a quarter of a second until the next test and one frame
        // of rounding.
        Assert.InRange(m_rig.Flex.Gfx.SimTime - start, 1.2, 1.2 + 0.25 + 1 / 60.0);
        Assert.Equal("1/0/0", glass.GetStats(false));
    }

    [Fact]
    public void A_rocking_car_takes_its_reference_after_2_seconds_and_a_sleeping_one_never()
    {
        m_rig.AddMesh("door.mesh", [new Sub("window", Side)]);
        GlassDamage glass = m_rig.Build();
        // More than three seconds asleep, longer than either settling time, and none of it may
        // count.
        m_rig.Frames(200, live: false);
        Assert.Contains("settling", glass.GetStats(false));

        double start = m_rig.Flex.Gfx.SimTime;
        for (int frame = 0; glass.GetStats(false).Contains("settling"); frame++)
        {
            // The stretch repeats every 7 frames. Since 15 and 16 leave remainders of 1 and 2, two
            // successive tests always meet different shapes, and the car never looks quiet.
            float sway = 1 + 0.01f * (frame % 7) / 6; // never the same at two tests, 15 or 16 frames apart
            m_rig.Flex.Move(rest => rest * new Vector3(sway, 1, 1));
            m_rig.Frames();
        }

        // The clock was started after the sleep, so a full two seconds here also shows that the
        // sleeping time was not credited.
        Assert.InRange(m_rig.Flex.Gfx.SimTime - start, 2 - 1e-3, 2 + 1 / 60.0 + 1e-3);
    }

    [Fact]
    public void Strain_shatters_a_tempered_pane_only_once_it_has_lasted()
    {
        GlassDamage glass = Settled("window", Side, out FlexBody body);
        int whole = Shown(body);
        // Lengthens the pane by 3.1 % along x, just above the 3 % that the lens test uses.
        Vector3 Stretched(Vector3 rest) => rest * new Vector3(1.031f, 1, 1);

        m_rig.Flex.Move(Stretched);
        m_rig.Frames();
        // One strained frame followed by a return to rest must clear the time collected so far, or
        // the second stretch would break the pane too early.
        m_rig.Flex.Move(rest => rest);
        m_rig.Frames(3);
        Assert.False(glass.IsPaneShattered(0));

        m_rig.Flex.Move(Stretched);
        m_rig.Frames(2); // two checks, 33 ms: not yet long enough
        Assert.False(glass.IsPaneShattered(0));
        // The third strained check in a row, about 50 ms in, is the one that breaks it.
        m_rig.Frames();
        Assert.True(glass.IsPaneShattered(0));
        Assert.Equal(0, Shown(body));
        // The grid of 4 by 4 quads has 32 triangles, hence 96 indices.
        Assert.Equal(96, whole);
    }

    [Theory]
    [InlineData("window", 0.6f, 24f, 2)] // tempered: shatters at once
    [InlineData("windshield", 1.4f, 40f, 1)] // laminated: an impact alone only cracks it
    [InlineData("lens", 0.6f, 25f, 0)] // a lens holds below 26 m/s
    [InlineData("lens", 0.6f, 26f, 2)]
    public void An_impact_acts_at_the_check_that_sees_it(string material, float width, float speed, int state)
    {
        // The slab is 0.6 deep, so the widths give 0.36 m² for the small panes and 0.84 m² for the
        // windshield.
        GlassDamage glass = Settled(material, Side with { X1 = 0.3f + width }, out _);

        // The car was at rest, so the whole speed arrives as a change within one frame.
        m_rig.Push(new Vector3(speed, 0, 0));
        m_rig.Frames();

        Assert.Equal(state == 2, glass.IsPaneShattered(0));
        Assert.Equal($"1/{(state == 1 ? 1 : 0)}/{(state == 2 ? 1 : 0)}", glass.GetStats(false));
    }

    [Fact]
    public void A_blow_near_one_corner_centres_the_crack_web_towards_that_corner()
    {
        GlassDamage glass = Settled("windshield", Front, out FlexBody body);
        GlassDamage.Pane pane = glass.Panes[0];
        var nodes = m_rig.Flex.Actor.ar_nodes;
        var near = new Vector3(Front.X0, Above, Front.Z0);
        var far = new Vector3(Front.X1, Above, Front.Z1);
        // Chosen from the nodes the pane is bound to, since a blow to any other node would not
        // reach it.
        int struck = pane.nodes.MinBy(node => Vector3.DistanceSquared(nodes[node].AbsPosition, near));

        // Only the struck node moves: the pane's mean velocity changes by a tenth of its speed.
        nodes[struck].Velocity = new Vector3(0, -150, 0);
        m_rig.Frames();

        Assert.Equal(GlassDamage.Pane.Cracked, pane.state);
        Vector3[] positions = body.getEntity()!.GetRenderMesh().GetPositions();
        Vector4[] web = Channel(body, 3);
        float FromWebCentre(Vector3 corner)
        {
            // Mesh vertices are in drawing space and the slab's corners in simulation space, so
            // the corner is converted before the nearest vertex is looked up.
            Vector3 drawn = QorSpace.ToRender(corner);
            int vertex = Enumerable.Range(0, positions.Length).MinBy(v => Vector3.DistanceSquared(positions[v], drawn));
            // The web's centre sits at (0.5, 0.5) in its texture, so the distance from there tells
            // how far a vertex is from the crack's middle.
            return Vector2.Distance(new Vector2(web[vertex].X, web[vertex].Y), new Vector2(0.5f));
        }
        Assert.True(FromWebCentre(near) < 0.6f * FromWebCentre(far));
    }

    [Fact]
    public void A_lens_neither_cracks_nor_shatters_from_strain_below_its_limit()
    {
        GlassDamage glass = Settled("lens", Side, out _);

        m_rig.Flex.Move(rest => rest * new Vector3(1.03f, 1, 1));
        // Ten frames are well past the three checks that break a tempered pane, so the lens
        // survives by its limit and not by lack of time.
        m_rig.Frames(10);

        Assert.Equal("1/0/0", glass.GetStats(false));
    }

    [Fact]
    public void A_sleeping_car_cracks_nothing_and_wakes_up_without_an_impact()
    {
        GlassDamage glass = Settled("window", Side, out _);

        // 30 is more than the 24 that shatters a tempered pane, so only the sleep can be what
        // saves it.
        m_rig.Push(new Vector3(30, 0, 0));
        m_rig.Frames(10, live: false);
        // On waking, the new speed must not be compared with the one stored before the sleep,
        // which would look like a blow.
        m_rig.Frames(3);

        Assert.Equal("1/0/0", glass.GetStats(false));
    }

    [Theory]
    [InlineData(true, 0.22f, 0.55f)]
    [InlineData(false, 0.44f, 1.1f)] // without the crack network the webs take their full size
    public void A_web_grows_only_to_higher_levels(bool net, float first, float grown)
    {
        // This switch is static and outlives the rig, so the test turns it on again at its end.
        EngineFixes.glass_net = net;
        GlassDamage glass = Settled("windshield", Front, out FlexBody body);
        var speed = Vector3.Zero;
        void Hit(float kmh)
        {
            // Speeds add up to 11.4, 35.4 and 52.4, so that each hit changes the velocity by
            // exactly the number passed.
            speed.X += kmh;
            m_rig.Push(speed);
            m_rig.Frames();
            m_rig.Frames(10); // beyond the impact window, at the new speed
        }

        Hit(11.4f); // severity 0.1: the first web, at level 0
        Assert.Equal("1/1/0", glass.GetStats(false));
        // With the crack network the web is drawn at half its size: 0.22 and 0.55 against 0.44 and
        // 1.1 without it.
        Assert.Equal(first, Diameter(body), 3);
        Assert.Equal(0, Channel(body, 4).Max(uv => uv.Z));

        Hit(24); // capped at 0.95: level 3, near the same spot, so the same web grows
        Assert.Equal(grown, Diameter(body), 3);
        Assert.Equal(1, Channel(body, 4).Max(uv => uv.Z), 3);
        Assert.Equal(-10, Channel(body, 3).Max(uv => uv.Z));

        // The size must stay as it was: a weaker blow neither shrinks the web nor enlarges it.
        Hit(17); // severity 0.5 is below the level reached
        Assert.Equal(grown, Diameter(body), 3);
        EngineFixes.glass_net = true;
    }

    [Fact]
    public void A_crack_draws_the_pane_with_one_cracked_copy_of_its_material_however_often_it_is_restored()
    {
        GlassDamage glass = Settled("window", Side, out FlexBody body);
        MeshView renderer = body.getEntity()!.GetRenderer();
        Material intact = renderer.Materials[0]!;
        var seen = new HashSet<Material>();

        for (int round = 0; round < 3; round++)
        {
            // Returns the number of panes it cracked.
            Assert.Equal(1, glass.DebugCrackAll(0.5f));
            Material cracked = renderer.Materials[0]!;
            Assert.Equal("window (cracked)", cracked.Name);
            Assert.Equal(GlassDamage.CrackedGlassShader, cracked.Shader.Name);
            Assert.True(cracked.Queue >= 3000);
            // The smoothness comes from the clear material the rig made, which shows that the copy
            // keeps its source's look.
            Assert.Equal(0.9f, cracked.GetFloat("_Smoothness"), 3);
            seen.Add(cracked);

            glass.Reset();
            // One frame is run before the mesh is read back, so that the restored state is what
            // the checks see.
            m_rig.Frames();
            Assert.Same(intact, renderer.Materials[0]);
            Assert.All(Channel(body, 3), uv => Assert.Equal(new Vector4(-10), uv));
            m_rig.Settle();
        }
        // The set holds distinct materials, so one entry after three rounds proves that the
        // cracked copy is kept and reused rather than made anew.
        Assert.Single(seen);
    }

    [Fact]
    public void A_reset_brings_shattered_glass_back_whole_and_it_must_settle_before_it_breaks_again()
    {
        m_rig.AddMesh("cab.mesh", [new Sub("windshield", Front)]);
        m_rig.AddMesh("lamp.mesh", [new Sub("lens", new Slab(0.2f, 1.05f, 0.4f, 1.2f))]);
        GlassDamage glass = m_rig.Build();
        m_rig.Settle();
        FlexBody cab = m_rig.Flex.Gfx.m_flexbodies[0];
        int whole = Shown(cab);

        Assert.True(glass.ShatterPane(0, Vector3.Zero));
        // A pane can be shattered only once, and with two panes the index 2 is out of range; both
        // calls report false.
        Assert.False(glass.ShatterPane(0, Vector3.Zero));
        Assert.False(glass.ShatterPane(2, Vector3.Zero));
        // Only the first 14 characters of the long form are compared, which end just after the
        // zero behind the slash.
        Assert.Equal("2/0/1 W0.000/0", glass.GetStats(true)[..14]);
        Assert.Equal(0, Shown(cab));

        glass.Reset();
        // The same push of 40 cracks a settled windshield in the impact test. Here the glass has
        // lost its reference through the reset and has to ignore it.
        m_rig.Push(new Vector3(40, 0, 0));
        m_rig.Frames();

        Assert.Equal(whole, Shown(cab));
        Assert.Equal("2/0/0 (settling)", glass.GetStats(false));
        // The windshield is 1.4 by 0.8, which gives the 1.120 m² reported for both the pane and
        // its only sheet.
        Assert.Contains("#0 laminated area=1.120 state=0 webs=0 sheets: cab.mesh/0=1.120", glass.GetPaneReport());
    }
}
