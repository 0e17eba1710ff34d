/*
 * Checks how a door and a bumper are recognised on the Wreck, come loose, dangle, drop off and are
 * put back by a reset, and how covers react to a shifted panel. The constructor calls BuildPanels,
 * and tests then damage ties by changing their length L or by moving nodes. For the tests of torn
 * fastenings, ArmWheelPoseDetach has to come before Wait, which runs the checks. Intact sorts a
 * panel's beams into whole and broken ones.
 */
using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;

namespace Varnok.Tests.Sim.Crash;

public sealed class PanelTests : SimTest
{
    private readonly Wreck m_car = new();

    public PanelTests() => Actor.BuildPanels();

    private Actor Actor => m_car.Actor;
    /// <summary>
    /// Looked up afresh on every use, because a test may call BuildPanels again and a kept
    /// reference could then point to old data.
    /// </summary>
    private Actor.PanelData Door => Actor.m_panels![0];
    private Actor.PanelData Bumper => Actor.m_panels![1];

    [Fact]
    public void Panels_are_found_from_their_meshes_and_doors_know_their_latch()
    {
        // The door's links are four ties and a latch, the bumper's four ties and two straps, but
        // only the ties are counted. The body and headlight meshes must yield no panel, although
        // the headlight shares the bumper's nodes.
        Assert.Equal(
            [("door_l", 4, 5), ("bumper_f", 4, 6)],
            Actor.m_panels!.Select(p => (p.name, p.counted.Length, p.links.Length))
        );
        Assert.Equal((1, 0, -1), (Actor.DoorPanelCount(), Actor.DoorPanel(0), Actor.DoorPanel(1)));
        // The door's mesh also names a body node, which must not appear among the door's own.
        Assert.Equal(m_car.Door, Actor.DoorPanelNodes(0));
        Assert.False(Actor.DoorPanelLatchOpen(0));

        Actor.DetachGroup(Actor.DoorPanelLatchGroup(0));

        Assert.True(Actor.DoorPanelLatchOpen(0));
    }

    [Fact]
    public void A_door_comes_off_with_half_its_fastenings_but_one_under_pressure_does_not_count()
    {
        Actor.ar_beams[Door.counted[0]].L *= 1.4f;
        Actor.ar_beams[Door.counted[1]].L *= 0.6f;
        // A tie is 0.1 m long. The second is crushed to 0.06 m while its ends are only 0.05 m
        // apart, so it is still being pressed and does not count.
        m_car.Move([m_car.Door[1]], new Vector3(0, 0, -0.05f));
        Actor.ArmWheelPoseDetach();
        m_car.Wait(0.1f);
        Assert.Equal([Door.counted[0]], Intact(Door.links, false));

        // The gap is now 0.06 m, the tie's own length, so the pressure is gone. Two of the four
        // ties count, which is half and enough for release.
        m_car.Move([m_car.Door[1]], new Vector3(0, 0, 0.01f));
        m_car.Wait(0.1f);

        Assert.True(Actor.DoorPanelReleased(0));
        Assert.Empty(Intact(Door.links));
        Assert.False(Bumper.released);
    }

    /// <summary>
    /// Two of the door's four ties go with its latch, as a door's free edges do: they count like the others while the
    /// latch holds; once it bursts they let go with it, and the door hangs on the other two, which alone decide its
    /// release. Counted over all four, the two torn ties would have let the door fall off at once.
    /// </summary>
    [Fact]
    public void A_door_whose_latch_bursts_hangs_on_what_does_not_go_with_the_latch()
    {
        int[] free = [Door.counted[2], Door.counted[3]];
        // The negative group number ties these beams to the latch without making them the latch
        // itself.
        foreach (int beam in free)
            Actor.ar_beams[beam].detacher_group = -Wreck.LatchGroup;
        // The panels were built before the groups changed, so they have to be built again to take
        // them in.
        Actor.BuildPanels();
        Assert.Equal(4, Door.counted.Length);
        Assert.Equal([m_car.Latch], Door.latch);

        Actor.DetachGroup(Actor.DoorPanelLatchGroup(0));
        Actor.ArmWheelPoseDetach();
        m_car.Wait(0.1f);

        Assert.True(Actor.DoorPanelLatchOpen(0));
        // Three beams are broken, the two that go with the latch and the latch itself. Both sides
        // are sorted because only membership matters.
        Assert.Equal(free.Append(m_car.Latch).Order(), Intact(Door.links, false).Order());
        Assert.False(Actor.DoorPanelReleased(0));

        // One of the two remaining ties is half of what still counts, so the door comes off.
        Actor.ar_beams[Door.counted[0]].L *= 1.4f;
        Actor.ArmWheelPoseDetach();
        m_car.Wait(0.1f);

        Assert.True(Actor.DoorPanelReleased(0));
    }

    [Fact]
    public void A_dented_bumper_dangles_from_one_strap_until_it_has_been_dragged_and_a_reset_puts_it_back()
    {
        // One tie is stretched by 15 % and another has its ends pulled from 0.1 to 0.2 m apart, so
        // two of four give way. The node on the ground prepares the dragging, which cannot begin
        // while the car stands still.
        Actor.ar_beams[Bumper.counted[0]].L *= 1.15f;
        m_car.Move([m_car.Bumper[1]], new Vector3(-0.1f, 0, 0));
        Actor.ar_nodes[m_car.Bumper[0]].nd_has_ground_contact = true;
        Actor.ArmWheelPoseDetach();
        m_car.Wait(3);

        beam_t strap = Actor.ar_beams[m_car.Straps[1]];
        Assert.Equal([m_car.Straps[1]], Intact(Bumper.links));
        // The strap is 0.6 m long and could at first reach 0.6·(1 + 1) = 1.2 m. Once it alone
        // holds the bumper, its reach is cut to 0.75 m and its strength raised from 1000 to 15000.
        Assert.Equal(0.75, strap.L * (1 + strap.longbound), 1e-4);
        Assert.Equal(15000, strap.strength);

        // Another break holds the dragging off for a second.
        Actor.Launch(new Vector3(-5, 0, 0));
        Actor.ArmWheelPoseDetach();
        m_car.Wait(1.3f);
        Assert.False(Bumper.gone);
        m_car.Wait(0.2f);
        Assert.Empty(Intact(Bumper.links));
        Assert.All(m_car.Bumper, node => Assert.True(Actor.ar_nodes[node].nd_no_self_contact));

        Actor.SyncReset(reset_position: true);
        Assert.Equal(
            (false, false, false),
            (Bumper.released, Bumper.gone, Actor.ar_nodes[m_car.Bumper[0]].nd_no_self_contact)
        );
    }

    /// <summary>
    /// One node shifted by 2 cm is not enough to hide the cover, but two are. Half a metre on all
    /// four nodes makes the panel count as gone.
    /// </summary>
    [Theory]
    [InlineData(0, 0, Actor.CoverUntouched)]
    [InlineData(1, 0.02, Actor.CoverUntouched)]
    [InlineData(2, 0.02, Actor.CoverHidden)]
    [InlineData(4, 0.5, Actor.CoverShownAgain)]
    public void A_cover_hides_under_a_shifted_panel_and_shows_again_when_the_panel_is_gone(
        int nodes,
        float metres,
        byte state
    )
    {
        // No panel is called "bonnet", so the first cover must stay untouched in every row.
        Actor.SetupPanelCover(["bonnet", "door_l"]);
        m_car.Move(m_car.Door[..nodes], new Vector3(0, 0, metres));
        m_car.Tumble();

        m_car.Wait(0.1f);

        Assert.Equal([Actor.CoverUntouched, state], Actor.ar_cover_state);
        Assert.Equal(state == Actor.CoverUntouched ? 0 : 1, Actor.ar_cover_epoch);
    }

    /// <summary>
    /// With intact true this keeps the beams that are not broken, with false those that are.
    /// </summary>
    private int[] Intact(int[] beams, bool intact = true) =>
        [.. beams.Where(beam => Actor.ar_beams[beam].bm_broken != intact)];
}
