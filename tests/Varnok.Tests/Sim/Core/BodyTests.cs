/*
 * Checks what an actor works out about its body as a whole: node masses, resets and respawns,
 * angle snaps, the rotation centre, the average position and the collision boxes. Most tests start
 * from Car, a small block with a known heading, disturb it, and compare it with a fresh Car or
 * with positions worked out by hand. Resets and snaps must repair or turn the body without losing
 * its place, and the derived centres and boxes must follow the nodes they count.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;
using Varnok.Host.Platform;

namespace Varnok.Tests.Sim.Core;

public sealed class BodyTests : SimTest
{
    [Fact]
    public void Masses_come_from_beam_lengths_loads_cameras_and_minimums()
    {
        var rig = new ActorBuilder();
        foreach (float x in (float[])[0, 1, 4, 5, 6, 7, 8])
            rig.AddNode(new Vector3(x, 0, 0), mass: 7);
        // The beams are 1 m and 3 m long and each end takes half, but the tyre node takes no
        // share. That leaves 0.5 m for node 0 and 2 m for node 1, so the dry mass of 100 gives 40
        // per metre: 20 and 80.
        rig.AddBeam(0, 1);
        rig.AddBeam(1, 2);
        rig.Node(2).nd_tyre_node = true;
        // Node 0 shares the load mass and, as node 3 has its own weight, gets the full 30: 20 + 30
        // = 50.
        rig.Node(0).nd_loaded_mass = rig.Node(3).nd_loaded_mass = rig.Node(3).nd_override_mass = true;
        rig.Beam(rig.AddBeam(5, 6)).bm_type = BeamType.BEAM_VIRTUAL;
        var actor = rig.Build();
        (actor.ar_dry_mass, actor.ar_load_mass) = (100, 30);
        (actor.ar_cinecam_node[0], actor.ar_cinecam_node_mass[0], actor.ar_num_cinecams) = (4, 12, 1);
        actor.ar_nodes_override_loadweights[3] = 9;
        // The minimum lifts node 5 to 15 but leaves the tyre node at its given 7.
        actor.ar_minimass[2] = actor.ar_minimass[5] = 15;
        using var log = new LogCapture();

        actor.recalculateNodeMasses();

        Assert.Equal([50, 80, 7, 9, 12, 15, Actor.WeightlessNodeMass], actor.ar_nodes.Select(node => node.mass));
        // Node 6 has no beam, load, camera or minimum, so it gets the weightless mass and a
        // warning.
        Assert.Contains("node 6", Assert.Single(log.Problems));
        Assert.Contains("[Qor] TOTAL VEHICLE MASS: 174 kg", log.Lines);
    }

    [Fact]
    public void A_reset_on_the_spot_repairs_the_body_keeps_its_heading_and_lifts_it_out_of_the_ground()
    {
        var actor = Car();
        actor.ResetAngle(1);
        // Sinks the lowest corner 0.2 m into the ground, which the reset must undo without moving
        // the car sideways.
        actor.resetPosition(new Vector3(500, -0.2f, 40), setInitPosition: false);
        actor.UpdatePhysicsOrigin();
        actor.ar_beams[0].L = 0.2f;
        actor.ar_beams[1].Break();
        // A velocity that is not a number would spread through the mean speed, so the 0 below
        // shows that it was cleared.
        actor.ar_nodes[5].Velocity = new Vector3(float.NaN);
        actor.ar_parking_brake = true;

        actor.SyncReset(reset_position: false);

        AssertNear(new Vector3(500, 0, 40), actor.ar_nodes[0].AbsPosition);
        Assert.Equal(1, actor.getRotation(), tolerance: 1e-3);
        Assert.Equal(Car().ar_beams, actor.ar_beams);
        Assert.Equal((0, false, true), (actor.NodeSpeedSqMean(), actor.ar_parking_brake, actor.isBeingReset()));
    }

    [Theory, InlineData(2e5f), InlineData(float.NaN)]
    public void A_body_that_has_blown_far_away_is_rebuilt_at_its_spawn(float x)
    {
        // One stray node is enough: the others are still in place, but the reset gives up the
        // present spot and returns to the spawn.
        var actor = Car();
        actor.Displace(0, new Vector3(x, 0, 0));

        actor.SyncReset(reset_position: false);

        Assert.Equal(Car().Positions(), actor.Positions());
    }

    [Fact]
    public void A_respawn_centres_the_body_over_the_point_and_clear_of_what_is_there()
    {
        var actor = Car();
        var floor = actor.m_terrain.m_collisions;
        // The floor lies 0.05 above the requested height and covers the point (10, 20), so the
        // body has to be raised onto it.
        floor.addCollisionTri(new Vector3(0, 2.05f, 0), new Vector3(0, 2.05f, 90), new Vector3(90, 2.05f, 0), null);

        actor.SoftRespawn(new Vector3(10, 2, 20), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));

        // The block is 0.5 m high, so with its underside on the floor its centre is 0.25 higher.
        AssertNear(new Vector3(10, 2.05f + 0.25f, 20), actor.ar_bounding_box.Center);
        // A quarter turn of -90 degrees about y takes the heading from -z to +x.
        AssertNear(Vector3.UnitX, actor.getDirection());
    }

    [Theory, InlineData(100, 90), InlineData(140, 180), InlineData(-50, -90)]
    public void An_angle_snap_turns_the_body_about_its_centre(float heading, float snapped)
    {
        var actor = Car();
        actor.SyncResetAt(new Vector3(5, 0, 5), float.DegreesToRadians(heading), bottom: 0);
        Vector3 centre = actor.getPosition();

        // Both requests wait for HandleInputEvents. The snap goes to the nearest multiple of 90
        // degrees, so 100 becomes 90, 140 becomes 180 and -50 becomes -90.
        actor.requestAngleSnap(90);
        actor.requestTranslation(Vector3.UnitY);
        actor.HandleInputEvents();

        var (sin, cos) = MathF.SinCos(float.DegreesToRadians(snapped));
        AssertNear(new Vector3(sin, 0, -cos), actor.getDirection());
        AssertNear(centre + Vector3.UnitY, actor.getPosition());
    }

    // A cloud about the origin, and clusters of them in negative cells far out; and a cloud on a lattice of half
    // cells, whose nodes sit where the same-spot range reaches into a third cell on an axis.
    [Theory, InlineData(0f, 0f, 0f), InlineData(-1234.5f, 20f, 0f), InlineData(0f, 0f, 0.005f)]
    public void The_rotation_centre_counts_stacked_nodes_once(float offset, float spread, float lattice)
    {
        var random = new Random(1);
        var cloud = new ActorBuilder();
        for (int i = 0; i < 400; i++)
        {
            var near = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 0.1f;
            if (lattice > 0)
                near = Vector3.Round(near / lattice) * lattice;
            // Up to eight clusters 20 m apart; with a spread of 0 they fall together into one
            // cloud.
            var cluster = new Vector3(random.Next(4), random.Next(2), 0) * spread;
            cloud.AddNode(new Vector3(offset) + cluster + near - new Vector3(0.05f));
        }
        var actor = cloud.Build();

        Assert.Equal(actor.getRotationCenterReference(), actor.getRotationCenter());
        // The two centres must differ, or stacked nodes would have made no difference and the
        // plain average would pass as well.
        Assert.True(Vector3.Distance(actor.getPosition(), actor.getRotationCenter()) > 1e-4f);

        // A second call must not see the spots that the first one stored.
        for (int i = 0; i < actor.ar_num_nodes; i += 3)
            actor.Displace(i, new Vector3(0.5f, 0, 0));
        Assert.Equal(actor.getRotationCenterReference(), actor.getRotationCenter());
    }

    [Fact]
    public void A_lost_wheel_leaves_the_average_position_without_showing_as_speed()
    {
        var actor = Car();
        actor.ar_wheels[actor.ar_num_wheels++] = new wheel_t { wh_axis_node_1 = 1, wh_is_detached = true };
        actor.ar_wheeldetachers.Add(new wheeldetacher_t(0, 1));
        // Sets the previous position to that of the whole body, so the jump caused by leaving out
        // the wheel would look like movement if it were not carried over.
        Vector3 whole = actor.m_avg_node_position_prev = actor.getPosition();

        actor.calculateAveragePosition();
        actor.Displace(1, new Vector3(50, 0, 0));
        actor.calculateAveragePosition();

        // Were node 1 still counted among the twelve, its 50 m would shift the average by about 4
        // m.
        Assert.InRange(Vector3.Distance(whole, actor.getPosition()), 0.05, 0.2);
        AssertNear(actor.getPosition(), actor.m_avg_node_position_prev);
    }

    [Fact]
    public void Each_collision_group_gets_a_box_now_and_one_a_second_ahead()
    {
        var actor = Car();
        actor.ar_collision_bounding_boxes.AddRange([default, default]);
        actor.ar_predicted_coll_bounding_boxes.AddRange([default, default]);
        actor.ar_nodes[0].nd_coll_bbox_id = actor.ar_nodes[1].nd_coll_bbox_id = 1;
        actor.ar_nodes[1].Velocity.X = 10;

        actor.UpdateBoundingBoxes();

        // No node belongs to group 0, so its box does not reach up to the car, which starts at a
        // height of 1 m.
        AssertNear(new Vector3(0.55f), actor.ar_collision_bounding_boxes[0].Max);
        // Group 1 holds the nodes (0, 1, 0) and (0.5, 1, 0); the box adds a margin of 0.05. At 10
        // m/s along x, node 1 takes the predicted box to 10.55.
        AssertNear(new Vector3(0.55f, 1.05f, 0.05f), actor.ar_collision_bounding_boxes[1].Max);
        AssertNear(new Vector3(10.55f, 1.05f, 0.05f), actor.ar_predicted_coll_bounding_boxes[1].Max);
        AssertNear(new Vector3(10.55f, 1.55f, 1.05f), actor.ar_predicted_bounding_box.Max);
    }

    /// <summary>A block a metre above flat ground, heading towards -z.</summary>
    private static Actor Car()
    {
        var actor = ActorBuilder.Block((2, 2, 3), corner: Vector3.UnitY, spacing: 0.5f).Build(new QorTerrain(0));
        // Node 8 lies a metre from node 0 along +z, which makes the car face -z.
        actor.ar_main_camera_node_dir = 8;
        return actor;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.002f, $"expected {expected}, got {actual}");
}
