/*
 * Follows broken beams from the actor's debris ring to the pieces thrown from the car. Break
 * writes records into the ring and steps the rig, which merges nearby records into queued events;
 * Update then empties the queue and raises DebrisThrown. The ring's write counter keeps rising
 * across calls, so a second Break in the same test adds to the first.
 */
using System.Numerics;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Sim.Actors;
using static Varnok.Tests.Damage.Paint.PaintRig;

namespace Varnok.Tests.Damage.Paint;

public sealed class PaintDebrisTests
{
    /// <summary>Breaks beams at these points, as the simulation would, and lets paint damage read them.</summary>
    private static List<CarPaintDamage.DebrisEvent> Break(PaintRig rig, params Vector3[] points)
    {
        Actor actor = rig.Flex.Actor;
        // The counter is never wrapped, only the index taken from it, so records beyond the ring's
        // length overwrite the oldest.
        foreach (Vector3 point in points)
            actor.m_debris_ring![actor.m_debris_write++ % CarPaintDamage.DEBRIS_RING] = new(point, Vector3.UnitY);
        rig.Step();
        // Copied into a new list, so that a later Update emptying the queue leaves the result
        // intact.
        return [.. rig.Paint.QueuedDebris];
    }

    /// <summary>
    /// Points run along x in 5 mm steps; even 40 of them end at 0.295.
    /// </summary>
    private static Vector3[] InOneCell(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new Vector3(0.1f + 0.005f * i, 0.1f, 0.1f))];

    /// <summary>
    /// The counts fit a smoothstep from 4 to 12 pieces over t = (breaks - 1) / 6, held at 12 from
    /// seven breaks on. Three breaks give t = 1/3, so 4 + 8 * 0.259 = 6.07, rounded to 6.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    [InlineData(3, 6)]
    [InlineData(4, 8)]
    [InlineData(5, 10)]
    [InlineData(6, 11)]
    [InlineData(7, 12)]
    [InlineData(40, 12)]
    public void Breaks_in_one_place_become_one_event_of_more_pieces(int breaks, int pieces)
    {
        using var rig = new PaintRig();
        var events = Break(rig, InOneCell(breaks));

        Assert.Equal([pieces], events.Select(e => e.count));
        Assert.Equal(Vector3.UnitY, events[0].vel);
    }

    [Fact]
    public void Only_the_newest_sixty_four_breaks_and_three_places_count()
    {
        using var rig = new PaintRig();
        Vector3[] far = [new(5, 0, 0), new(10, 0, 0), new(15, 0, 0)];
        var events = Break(rig, [.. InOneCell(40), .. Enumerable.Repeat(far[0], 30), far[1], far[1], far[2]]);

        // 64 of 73 records remain: 31 of the first cell, 30, 2 and 1; the fourth place is consumed without an event.
        Assert.Equal([12, 12, 5], events.Select(e => e.count));
        rig.Paint.Update();
        // With no new points this is a bare step, so an event here would mean that old records
        // were read twice.
        Assert.Empty(Break(rig));
    }

    [Fact]
    public void A_frame_throws_at_most_twenty_four_pieces_in_the_body_colour()
    {
        using var rig = new PaintRig();
        var thrown = new List<CarPaintDamage.DebrisThrow>();
        void Listen(CarPaintDamage.DebrisThrow t) => thrown.Add(t);
        // The event is static, so the handler has to come off in the finally block or it would go
        // on collecting from later tests.
        CarPaintDamage.DebrisThrown += Listen;
        try
        {
            Break(rig, [.. InOneCell(10), new(5, 0, 0), new(5, 0, 0), new(5, 0, 0), new(5, 0, 0)]);
            Break(rig, [new(20, 0, 0), new(20, 0, 0), new(20, 0, 0), new(20, 0, 0)]);
            rig.Paint.Update();
        }
        finally
        {
            CarPaintDamage.DebrisThrown -= Listen;
        }

        // The events ask for 12 + 8 + 8 = 28 pieces; the last is cut to the 4 left under the limit
        // of 24, and the queue keeps no remainder.
        Assert.Equal([12, 8, 4], thrown.Select(t => t.count));
        Assert.All(thrown, t => Assert.Equal(rig.Paint.GetPaintColor(), t.color));
        Assert.All(thrown, t => Assert.Equal(1, t.outward.Length(), 3));
        Assert.Empty(rig.Paint.QueuedDebris);
    }

    [Fact]
    public void A_reset_forgets_breaks_from_before_it()
    {
        using var rig = new PaintRig();
        Actor actor = rig.Flex.Actor;
        // Written by hand because Break would also step the rig, and the record would be consumed
        // before the reset.
        actor.m_debris_ring![actor.m_debris_write++ % CarPaintDamage.DEBRIS_RING] = new(Vector3.Zero, Vector3.Zero);

        rig.Paint.Reset();

        Assert.Empty(Break(rig));
    }
}
