/*
 * Checks contacts between an actor's beams and thin obstacles that slip between its nodes. Most
 * tests go through ThrowAtPole, which builds a fresh terrain and cube, launches the cube at one or
 * more poles and returns it after half a second of simulation. Behaviour is chosen by static
 * switches set before the throw, so the order of those assignments and runs matters. The others
 * build their own scene for a node touching a face, or query the gathering kernel directly.
 */
using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Collision.Kernels;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World;
using Varnok.Tests.Sim;

namespace Varnok.Tests.Collision;

public sealed class BeamContactTests : ContactTest
{
    /// <summary>
    /// The pole's centre line; at 0.2 m wide, its near face lies at x = 2.9.
    /// </summary>
    private const float PoleX = 3;

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_pole_between_two_nodes_stops_a_body_only_with_beam_contacts(bool beamContacts, bool asBox)
    {
        App.sim_beam_contacts.setVal(beamContacts);

        Actor body = ThrowAtPole(asBox);

        // At 10 m/s the cube would travel 5 m in the run, well past the pole. If stopped, its
        // front may not pass the pole's centre; if not, it must keep its speed, which shows that
        // no node touched anything.
        if (beamContacts)
            Assert.InRange(body.ar_bounding_box.Max.X, 0, PoleX);
        else
            Assert.Equal(10, body.Momentum().X / body.ar_total_mass, 0.01f);
    }

    /// <summary>
    /// A node touches a pole's face while two of its beams, caught behind the pole's middle, are pulled back towards it,
    /// as when a nose has wrapped round a pole. The beams' contact pushes the node on, and the node's own contact with
    /// the face must answer for that push too: coming after the face had held the node, it drove the node into the pole.
    /// </summary>
    [Fact]
    public void A_beam_caught_behind_a_pole_does_not_drive_a_node_that_touches_its_face_into_it()
    {
        QorTerrain terrain = ActorBuilder.Void();
        terrain.m_collisions.AddPole(Vector3.Zero, width: 0.3f, height: 3);
        var rig = new ActorBuilder();
        // The pole's face is at x = -0.15, so this node starts 2 mm inside it. It becomes node 0,
        // and the two heavy nodes behind the pole become 1 and 2.
        int front = rig.AddNode(new Vector3(-0.148f, 1, 0), mass: 2);
        foreach (float side in (float[])[0.16f, -0.16f])
            rig.AddBeam(front, rig.AddNode(new Vector3(0.38f, 1, side), mass: 20), k: 1000);
        Actor body = rig.Build(terrain);
        foreach (int behind in (int[])[1, 2])
            body.ar_nodes[behind].Velocity = -2 * Vector3.UnitX;

        body.Run(seconds: 0.05f);

        // Allows one centimetre either way from the face.
        Assert.InRange(body.ar_nodes[front].AbsPosition.X, -0.16f, -0.14f);
    }

    /// <summary>
    /// The switches add up: the second run turns the band on, and the third keeps it on while
    /// forcing the reference search. Positions are compared without a tolerance, so a shortcut that
    /// missed or reordered a contact with an effect would show. The twelve poles overlap, which
    /// gives the search many candidates at once.
    /// </summary>
    [Fact]
    public void The_grid_and_the_band_change_nothing_but_the_work()
    {
        Vector3[] byGrid = ThrowAtPole(poles: 12).Positions();
        EngineFixes.beam_contact_band = true;
        Vector3[] byBand = ThrowAtPole(poles: 12).Positions();
        Actor.s_diag_beam_contact_reference = true;
        Vector3[] byEveryElement = ThrowAtPole(poles: 12).Positions();

        Assert.Equal(byEveryElement, byGrid);
        Assert.Equal(byEveryElement, byBand);
    }

    [Theory]
    [InlineData(false, new[] { 0, 1, 2 })]
    [InlineData(true, new[] { 3, 4, 5 })]
    public void A_full_region_keeps_the_first_thin_elements_or_the_most_central(bool replace, int[] kept)
    {
        EngineFixes.contact_thin_cap = replace;
        Collisions world = ActorBuilder.Void().m_collisions;
        // Nine triangles 0.2 m wide stand at x = 1, 3, ... 17. The box is centred on x = 9, so the
        // three most central are numbers 3, 4 and 5, at x = 7, 9 and 11.
        for (int i = 0; i < 9; i++)
            world.addCollisionTri(
                new Vector3(2 * i + 1, 0, 1),
                new Vector3(2 * i + 1, 0, 1.2f),
                new Vector3(2 * i + 1, 2, 1),
                null
            );
        // A solid triangle and a quad 2 m wide stand right at the centre. Neither counts as thin,
        // so they must not take a place even when the most central are kept.
        world.addCollisionTri(new Vector3(9, 0, 1), new Vector3(9, 0, 1.2f), new Vector3(9, 2, 1), null, solid: true);
        world.AddQuad(new Vector3(9, 0, 0), Vector3.UnitZ * 2, Vector3.UnitY * 2);
        // The kernel reads the native copy of the world, so this must come after the last element
        // is added.
        world.EnsureNativeData();
        int[] found = new int[3];

        CollisionKernels.GatherThinElements(world.Native, new Aabb(Vector3.Zero, new Vector3(18, 2, 2)), found);

        // Sorted, because only the choice of elements matters and not their order in the buffer.
        Assert.Equal(kept, found.Select(element => element - SpatialHash.ELEMENT_TRI_BASE_INDEX).Order());
    }

    [Fact]
    public void Scraping_along_the_ground_and_a_pole_allocates_nothing()
    {
        Actor body = ThrowAtPole();
        body.m_terrain.m_collisions.AddQuad(new Vector3(-9, 0.9f, -9), 20 * Vector3.UnitZ, 20 * Vector3.UnitX);
        body.m_terrain.setGravity(-9.807f);
        // One step after the ground and gravity are added keeps first-time allocations out of the
        // measured thousand.
        body.Step();
        body.Launch(10 * Vector3.UnitX);

        Assert.Equal(0, Allocations.Of(() => body.Step(1000)));
        // Proves that the body did meet the ground; without contact, zero allocations would say
        // nothing.
        Assert.NotNull(body.ar_last_fuzzy_ground_model);
    }

    /// <summary>A cube of 0.7 m flies at 10 m/s at a pole of 0.2 m, which none of its nodes meets.</summary>
    private static Actor ThrowAtPole(bool asBox = false, int poles = 1)
    {
        QorTerrain terrain = ActorBuilder.Void();
        for (int i = 0; i < poles; i++)
        {
            // Further poles are shifted by 2 cm in x and 1 cm in z, so they overlap. The first
            // stands at z = 0.35, half the cube's width, midway between its nodes. The box variant
            // has the same 0.2 m by 3 m extent.
            var foot = new Vector3(PoleX + 0.02f * i, 0, 0.35f + 0.01f * i);
            if (asBox)
                terrain.m_collisions.addCollisionBox(
                    new CollisionBoxDef(foot, new(-0.1f, 0, -0.1f), new(0.1f, 3, 0.1f))
                );
            else
                terrain.m_collisions.AddPole(foot, width: 0.2f, height: 3);
        }

        Actor body = ActorBuilder.Block((2, 2, 2), Vector3.UnitY, spacing: 0.7f, mass: 20).Build(terrain);
        body.Launch(10 * Vector3.UnitX);
        body.Run(seconds: 0.5f);
        return body;
    }
}
