/*
 * Checks the forces of water and air against figures that can be worked out by hand, such as
 * floating depth, sinking speed, thrust, wave height and drag. The hull and propeller cases place
 * a body built from single nodes over the water of Sea(), whose calm surface lies at height 0.
 * Hull() supplies the floating box, and Draught() runs it on before measuring, so the order of
 * those calls is part of the result. Other cases call one force or lookup routine directly and
 * read back what it left.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Fluids;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Host.Platform;

namespace Varnok.Tests.Sim.Fluids;

public sealed class FluidTests : SimTest
{
    private const float HullMetres = 2;

    [Theory]
    [InlineData(800)]
    [InlineData(1600)]
    public void A_hull_floats_at_its_displacement(float kilograms)
    {
        Actor hull = Hull(kilograms);
        hull.Run(15);

        // What bobbing is left is averaged out.
        float draught = Enumerable.Range(0, 200).Average(_ => Draught(hull, afterSeconds: 0.02f));

        // The box settles where it displaces its own mass of water at 1000 kg per m³: 800 kg over
        // 4 m² gives 0.2 m and 1600 kg gives 0.4 m, both below the deck at 0.6 m.
        float displacement = kilograms / 1000 / (HullMetres * HullMetres);
        Assert.InRange(draught / displacement, 0.98, 1.02);
    }

    [Fact]
    public void A_breached_hull_sinks_against_the_drag_of_the_water()
    {
        Actor hull = Hull(800);
        hull.m_buoyance!.sink = true;

        // The left call runs first, so the depth is taken at 3 s and again at 4 s. The depth
        // gained in that second is the speed in m/s, and the minus sign makes sinking positive. By
        // then weight and drag must balance, at about 1.40 m/s.
        float speed = -(Draught(hull, afterSeconds: 3) - Draught(hull, afterSeconds: 1));

        // Bottom and deck, 4 m² each, drag with 500 N per m² and (m/s)².
        Assert.Equal(MathF.Sqrt(800 * 9.807f / (500 * 8)), speed, 0.03);
    }

    /// <summary>
    /// Thrust is the throttle's share of 1000 N, and a negative throttle reverses it. With the
    /// rudder at 2 the full thrust is turned by 45°, which leaves 707 N on each axis. A screw only
    /// 1 mm above the surface gives none.
    /// </summary>
    [Theory]
    [InlineData(-0.1, 0.5, 0, 500, 0)]
    [InlineData(-0.1, -0.3, 0, -300, 0)]
    [InlineData(-0.1, 1, 2, 707, 707)]
    [InlineData(0.001, 1, 0, 0, 0)]
    public void A_propeller_pushes_along_its_rudder_while_it_is_under_water(
        float y,
        float throttle,
        float rudder,
        float x,
        float z
    )
    {
        var rig = new ActorBuilder();
        var screwAt = new Vector3(0, y, 0);
        int[] nodes =
        [
            rig.AddNode(screwAt),
            rig.AddNode(screwAt + Vector3.UnitX),
            rig.AddNode(screwAt + Vector3.UnitY),
        ];
        Actor boat = rig.Build(Sea());
        var screw = boat.ar_screwprops[boat.ar_num_screwprops++] = new Screwprop(
            boat,
            nodes[0],
            nodes[1],
            nodes[2],
            1000
        );
        screw.setThrottle(throttle);
        screw.setRudder(rudder);

        // Called on its own, without a simulation step, so that node 0 holds the screw's push and
        // no gravity.
        boat.CalcAircraftForces();

        Assert.InRange(Vector3.Distance(new Vector3(x, 0, z), boat.ar_nodes[0].Forces), 0, 1);
    }

    [Fact]
    public void Waves_come_from_the_well_formed_lines_and_the_water_moves_with_them()
    {
        // Only the second line counts: the first is commented out and ends at a bare carriage
        // return, the third has three fields, and the fourth has a space before its comma.
        var sea = new Wavefield(new Vector3(100), "; 1, 1, 1, 1\r  16, 1, 0.5, 57\n8, 1, 1\n8 , 1, 1, 0");
        sea.SetWavesHeight(1);
        // A quarter of the 16 m wavelength from the origin, along the wave's heading of 57°, which
        // is about 1 radian. There the sine peaks; the opposite point is the trough.
        Vector3 crest = 4 * new Vector3(MathF.Sin(1), 0, MathF.Cos(1));
        Assert.Equal(0, sea.CalcWavesHeight(crest));

        App.gfx_water_waves.setVal(true);
        Assert.Equal(0.5, sea.CalcWavesHeight(crest), 1e-4);
        // The surface is at 0.5 over the crest and at -0.5 over the trough, so 0.4 is under water
        // at one and -0.4 is in the air at the other.
        Assert.Equal(
            (true, false),
            (sea.IsUnderWater(crest with { Y = 0.4f }), sea.IsUnderWater(-crest with { Y = -0.4f }))
        );
        Assert.False(sea.TryGetDryAbove(out _));

        // Read before the time step: the origin starts at height 0, so its height 0.01 s later,
        // divided by 0.01, has to match this speed.
        float rising = sea.CalcWavesVelocity(Vector3.Zero).Y;
        sea.FrameStepWaveField(0.01f);
        Assert.Equal(rising, sea.CalcWavesHeight(Vector3.Zero) / 0.01, 1e-3);
    }

    /// <summary>
    /// Angles wrap by 360°, so 540 reads the row of 180 and -349.75 equals 10.25. That one falls
    /// between the rows of 0 and 20 and takes the value at 10.2: 0.1 + 0.8 × 10.2 / 20 = 0.508. The
    /// rows with a drag of 9 must be ignored: one precedes the header, one has an angle without a
    /// decimal point, and one follows 180.
    /// </summary>
    [Theory]
    [InlineData(-180, 0.3)]
    [InlineData(-0.5, 0.1)]
    [InlineData(10.25, 0.508)]
    [InlineData(540, 0.7)]
    [InlineData(-349.75, 0.508)]
    public void An_airfoil_reads_its_rows_and_fills_the_gaps(float angle, float drag)
    {
        const string Table = """
            5.0 9 9 9
            alpha cl cd cm
            -180.0 0 0.3 0
            -0.5 0 0.1 0
            0.0 0 0.1 0
            3 0 9 0
            20.0 0 0.9 0
            180.0 0 0.7 0
            10.2 0 9 0
            """;

        Assert.Equal(drag, new Airfoil(Table).getparams(angle, 1, 0).Drag, 1e-4);
    }

    [Fact]
    public void A_fuselage_without_its_airfoil_file_still_drags_like_a_flat_plate()
    {
        using var log = new LogCapture();
        Actor actor = ActorBuilder.Block((2, 2, 2)).Build();
        (actor.m_fusealge_airfoil, actor.m_fusealge_width) = (Airfoil.Get("missing.afl"), 2);
        (actor.m_fusealge_front, actor.m_fusealge_back) = (0, 1);
        actor.Launch(new Vector3(-30, 0, 0));

        actor.CalcFuseDrag();

        // The routine stores each node's share of the drag, so the share times the node count
        // gives the whole, 1102.5 N. It points to +X, against the flight.
        Assert.Equal(0.5 * 1.225 * 30 * 30 * 2, actor.ar_num_nodes * actor.ar_fusedrag.X, 1);
        Assert.Contains("[Qor] Airfoil error: could not load airfoil missing.afl", log.Lines);
    }

    private static QorTerrain Sea()
    {
        QorTerrain sea = ActorBuilder.Void(SimConstants.DEFAULT_GRAVITY);
        sea.m_wavefield = new Wavefield(new Vector3(100), "");
        return sea;
    }

    /// <summary>
    /// Each call moves the simulation on by the given time, so repeated calls sample successive
    /// moments. The result is positive while the bottom is below height 0.
    /// </summary>
    private static float Draught(Actor hull, float afterSeconds)
    {
        hull.Run(afterSeconds);
        return -hull.Positions()[..4].Average(corner => corner.Y);
    }

    /// <summary>A closed box, 2 m square and 0.6 m high, that just touches the water. Nodes 0 to 3 are its bottom.</summary>
    private static Actor Hull(float kilograms)
    {
        var rig = new ActorBuilder();
        for (int corner = 0; corner < 8; corner++)
        {
            // The bits of the corner number choose the position: bit 0 is X, bit 1 is Z and bit 2
            // is Y. Corner 5 is thus at (2, 0.6, 0), and corners 0 to 3 form the bottom.
            rig.AddNode(
                new Vector3(HullMetres * (corner & 1), 0.6f * (corner >> 2), HullMetres * (corner >> 1 & 1)),
                kilograms / 8
            );
            // Joins every pair of corners, 28 beams in all, so that the box keeps its shape.
            for (int other = 0; other < corner; other++)
                rig.AddBeam(other, corner, k: 5e6f, d: 2000);
        }

        Actor hull = rig.Build(Sea());
        // Corners run round each face so that the right-hand normal points out of the box. Keep
        // that order when changing a face.
        int[][] faces =
        [
            [0, 1, 3, 2],
            [4, 6, 7, 5],
            [0, 4, 5, 1],
            [2, 3, 7, 6],
            [0, 2, 6, 4],
            [1, 5, 7, 3],
        ];
        // Splits each quad along its first diagonal, giving 12 triangles of three node numbers
        // each.
        int[] cabs = [.. faces.SelectMany(face => new[] { face[0], face[1], face[2], face[0], face[2], face[3] })];
        cabs.CopyTo(hull.ar_cabs, 0);
        hull.ar_num_cabs = hull.ar_num_buoycabs = cabs.Length / 3;
        Enumerable.Range(0, hull.ar_num_cabs).ToArray().CopyTo(hull.ar_buoycabs, 0);
        hull.m_buoyance = new Buoyance();
        hull.CacheBuoyantNodes();
        return hull;
    }
}
