/*
 * Drives a whole car in a headless game and reads back what the effect hubs make of it: leaks and
 * puddles, exhaust smoke, skid marks and flying particles. CrashFx and VehicleFx are shared hubs
 * fetched with Get, while the leak and the exhaust tips are reached through the car's graphics
 * actor. Pause and slow motion are set on the simulation and reach the hubs only when the game
 * runs on, so a test runs at least one frame after changing them.
 */
using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Fx;
using Varnok.Game.Gfx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Reports;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Fx;

/// <summary>The leaks, marks and smoke of a real car on flat ground.</summary>
public sealed class DrivingEffectsTests : IDisposable
{
    private const int Coolant = 0;
    private readonly HeadlessGame m_game = HeadlessGame.OnFlatGround("vq_arden_c.qorr");

    public void Dispose()
    {
        // The simulation state is shared by the whole game and some tests pause it, so it is set
        // running again even when a test fails halfway.
        App.sim_state.setEnum(SimState.RUNNING);
        m_game.Dispose();
    }

    private Actor Car => m_game.Player;
    private GfxActor Gfx => Car.GetGfxActor()!;

    [Fact]
    public void A_forced_leak_drains_into_a_puddle_freezes_while_paused_and_ends_with_a_reset()
    {
        m_game.RunSeconds(1);
        var leak = Gfx.GetFluidLeak()!;
        Assert.All([0, 1, 2], zone => Assert.True(leak.IsZoneOn(zone)));

        // The forced leak starts with a volume of 5. Three seconds later between 0.05 and 1 of it
        // must be gone, into exactly one puddle.
        leak.DebugForceLeak(Coolant, 1);
        Assert.Equal(5, leak.GetVolume(Coolant), 3);
        m_game.RunSeconds(3);
        float drained = leak.GetVolume(Coolant);
        Assert.InRange(drained, 4, 4.95f);
        Assert.True(leak.GetPuddle(Coolant) >= 0);
        Assert.Equal(1, CrashFx.Get().GetPuddles()!.PuddlesInUse);

        // The hubs take the pause at their next step, so one frame may still drain.
        App.sim_state.setEnum(SimState.PAUSED);
        m_game.Run();
        // The volume is read again after the frame that may still drain; from here two paused
        // seconds must leave it exactly equal.
        drained = leak.GetVolume(Coolant);
        m_game.RunSeconds(2);
        Assert.Equal(drained, leak.GetVolume(Coolant));
        App.sim_state.setEnum(SimState.RUNNING);

        Gfx.ResetFlexbodies();
        Assert.False(leak.IsLeaking(Coolant));
        Assert.Equal(0, leak.GetVolume(Coolant));
    }

    [Fact]
    public void The_idling_engine_smokes_from_each_of_its_four_tips()
    {
        m_game.RunSeconds(2);
        var effects = Gfx.GetVehicleFx()!;

        Assert.Equal(4, effects.GetTipCount());
        Assert.True(VehicleFx.Get().SmokeAlive > 0);
    }

    [Fact]
    public void Locked_wheels_lay_unbroken_rubber_as_the_car_stops()
    {
        m_game.RunSeconds(1);
        var hub = VehicleFx.Get();
        int before = VehicleFx.s_stat_skids;
        Vector3 forward = Vector3.Normalize(Car.getDirection() with { Y = 0 });
        // Each node gets the same velocity, flattened to the ground, so the car starts to slide as
        // one body without being stretched.
        for (int i = 0; i < Car.ar_num_nodes; i++)
            Car.ar_nodes[i].Velocity = forward * 15;
        Car.ar_parking_brake = true;
        for (int frame = 0; frame < 60; frame++)
        {
            Car.ar_brake = 1;
            m_game.Run();
        }

        // About 12 m of sliding under four wheels: each wheel's mark goes on in short quads, frame after frame.
        int quads = VehicleFx.s_stat_skids - before;
        // Four wheels over 12 m with quads of at most half a metre make at least 96. The upper
        // bound is checked before the loop, which reads quad q from the four vertices at 4 * q,
        // starting at the buffer's first.
        Assert.InRange(quads, 4 * 12 / 0.5f, hub.SkidSegments);
        for (int q = 0; q < quads; q++)
        {
            ReadOnlySpan<VehicleFx.SkidVertex> quad = hub.SkidVertices.Slice(4 * q, 4);
            // From the middle of one cross-section to the next: an edge swings shorter or longer as the car yaws.
            var start = (quad[0].pos + quad[1].pos) / 2;
            var end = (quad[2].pos + quad[3].pos) / 2;
            Assert.InRange(Vector3.Distance(start, end), CarVehicleFx.SKID_SEG, 0.6f);
        }
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.25f, false, 0.25f)]
    [InlineData(1f, true, 0f)]
    public void The_effects_follow_slow_motion_and_stop_while_paused(float speed, bool paused, float expected)
    {
        // The frames after the change let the hubs pick it up. A pause wins over the speed: at
        // speed 1 but paused, all three clocks must read 0.
        m_game.RunSeconds(0.5f);
        m_game.Context.GetActorManager()!.simulationSpeed = speed;
        App.sim_state.setEnum(paused ? SimState.PAUSED : SimState.RUNNING);
        m_game.Run(3);

        Assert.Equal(expected, CrashFx.Get().GetSimSpeed());
        Assert.Equal(expected, VehicleFx.Get().GetSimSpeed());
        Assert.Equal(expected, GlassDebris.TimeScale());
    }

    [Fact]
    public void A_pause_holds_every_spark_shard_flake_drip_puff_flame_and_spray_where_it_is()
    {
        m_game.RunSeconds(0.5f);
        var crash = CrashFx.Get();
        var driving = VehicleFx.Get();
        Vector3 above = Car.getPosition() + 3 * Vector3.UnitY;
        Vector3 at = QorSpace.ToRender(above);
        var up = new Vector3(0, 4, 0);
        // The contact is reported in the simulation's space, while the emitters take the converted
        // render position. Its 20 m/s is well above the 5.5 at which sparks start, and the next
        // frame turns it into sparks before the other effects are emitted.
        FastContacts.ReportContact(above, Vector3.Zero, new Vector3(0, 20, 0));
        m_game.Run();
        crash.EmitGlassShards([at], [up], 1, cubes: true, Vector3.UnitY, floor: 0, amount: 10, Color.White);
        crash.EmitDebris(6, at, up, Vector3.UnitY, floor: 0, Color.White);
        crash.EmitDrip(at, up, lifetime: 2, size: 0.01f, Color.White);
        driving.EmitSmoke(at, up, size: 0.1f, life: 2, Color32.White);
        driving.EmitBackfire(big: true, sound: false, at, Vector3.UnitY, up);
        App.sim_state.setEnum(SimState.PAUSED);
        m_game.Run();
        // The tyre spray and drops are made at their first use, here while the game is paused.
        driving.EmitSpray(at, up, size: 0.5f, life: 2, Color32.White);
        driving.EmitDrop(at, up, size: 0.03f, life: 2, Color32.White);

        // Taken after the last emission, so that the emitters made during the pause are included.
        // One particle of each emitter, the first, stands for the rest.
        var flying = Stage.FindAll<ParticleEmitter>().Where(emitter => emitter.Count > 0).ToList();
        var before = flying.Select(emitter => emitter.Live[0].Position).ToList();
        m_game.Run(30);

        // The systems run at a thousandth of the speed, never at none: half a second moves a flame 12 m/s fast 6 mm.
        Assert.Equal(8, flying.Count);
        // Thirty frames are half a second, in which the fastest flame creeps 6 mm; the limit of 1
        // cm covers that but not a particle at normal speed.
        for (int i = 0; i < flying.Count; i++)
            Assert.InRange(Vector3.Distance(before[i], flying[i].Live[0].Position), 0, 0.01f);
    }
}
