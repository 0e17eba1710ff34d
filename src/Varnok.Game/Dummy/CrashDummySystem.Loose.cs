using System.Numerics;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Dummy;

// The frame work of a dummy that runs as a soft body or lies frozen: drawn from its nodes, released from the cabin
// once it is out, kept out for a moment, frozen when it rests and woken again. Main thread, between two tasks.
public static partial class CrashDummySystem
{
    /// <summary>Seconds the cabin keeps pushing a freed dummy out.</summary>
    public const float KEEP_OUT_TIME = 1;

    /// <summary>Seconds after an ejection during which the cabin keeps guiding a dummy still inside.</summary>
    public const float EJECT_FOLLOW = 2;

    /// <summary>Share of the mass outside, percent, at which a dummy has left the cabin.</summary>
    private const int OutMassPercent = 97;

    /// <summary>Least guide time kept up while a dummy still leaves, s.</summary>
    private const float GuideKeep = 0.05f;

    /// <summary>Below this height, m, a dummy has fallen out of the world.</summary>
    private const float LostBelow = -1000;

    /// <summary>Larger than this, m, a node position is runaway.</summary>
    private const float Runaway = 1e6f;

    /// <summary>A standing dummy whose nodes stay slower than this, m/s, after its first half second is calm.</summary>
    private const float StandCalmSpeed = 0.12f;
    private const float StandSettle = 0.5f;

    /// <summary>The dummy leaves the cabin's hold; it is pushed out for a moment when it left through an opening.</summary>
    internal static void ToFree(CrashDummy d)
    {
        d.actor?.ar_dummy_ignore_id = -1;
        bool fromCabin = d.mode == CrashDummyMode.CABIN && d.cabin is { frame_broken: false };
        d.keep_out_left = fromCabin ? KEEP_OUT_TIME : 0;
        d.mode = CrashDummyMode.FREE;
        d.mode_time = 0;
    }

    /// <summary>The body runs again: simulated, ignoring contact with one actor (-1 for none).</summary>
    internal static void Run(CrashDummy d, int ignore_id)
    {
        if (d.actor is not { } actor)
            return;
        actor.ar_physics_paused = false;
        actor.ar_dummy_ignore_id = ignore_id;
        actor.ar_state = ActorState.LOCAL_SIMULATED;
        actor.ResetSleepCounters();
    }

    /// <summary>Draws the dummy where its nodes are; a runaway body is not drawn and its pose is invalid.</summary>
    internal static void DrawFromNodes(CrashDummy d, float dt)
    {
        if (d.actor is not { } actor)
        {
            d.pose_valid = false;
            return;
        }
        for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
        {
            var p = QorSpace.ToRender(actor.ar_nodes[i].AbsPosition);
            if (!(MathF.Abs(p.X) <= Runaway && MathF.Abs(p.Y) <= Runaway && MathF.Abs(p.Z) <= Runaway))
            {
                d.pose_valid = false;
                return;
            }
            s_tmp[i] = p;
        }
        Draw(d, s_tmp, null, dt, null);
    }

    /// <summary>Loose in the cabin: glass and door follow the crash, and the dummy is freed once it is out.</summary>
    private static void UpdateInCabin(CrashDummy d, CrashDummyCabin cabin, Actor car, float dt)
    {
        cabin.UpdateGlass();
        if (cabin.side_mode != 0)
            cabin.UpdateDoors();
        cabin.ApplyShatterRequests();
        DrawFromNodes(d, dt);

        if (!d.pose_valid)
        {
            Seat(d, car);
            return;
        }
        if (cabin.frame_broken)
        {
            ToFree(d);
            return;
        }
        if (cabin.pelvis_out && cabin.out_nodes_mass_pct >= OutMassPercent)
        {
            ToFree(d);
            return;
        }
        if (d.mode_time < EJECT_FOLLOW)
            cabin.eject_left = MathF.Max(cabin.eject_left, GuideKeep);
        cabin.rel_speed_max = 0;
        RestTick(d, dt);
    }

    /// <summary>Out of the car: drawn while it moves, kept out of the cabin for a moment, frozen once it rests.</summary>
    private static void UpdateFree(CrashDummy d, Actor? car, float dt)
    {
        if (d.actor?.ar_state == ActorState.LOCAL_SIMULATED || !d.pose_valid)
            DrawFromNodes(d, dt);
        if (d.keep_out_left > 0)
            KeepOut(d, dt);

        if (d.pose_valid && d.actor is { } actor && actor.ar_nodes[0].AbsPosition.Y >= LostBelow)
        {
            RestTick(d, dt);
            return;
        }
        if (d.is_prop)
            Freeze(d, d.prop_pos, d.prop_yaw);
        else if (car is not null)
            Seat(d, car);
        else
            Park(d);
    }

    /// <summary>
    /// The keep-out lasts while nodes of the dummy are still near the cabin, for as long as an ejection is followed:
    /// a body come to lie on the bonnet is near for good, and a hand it left hanging through the windscreen would be
    /// flung out at every step and fall back, so that it never rested.
    /// </summary>
    private static void KeepOut(CrashDummy d, float dt)
    {
        d.keep_out_left -= dt;
        if (d.cabin is not { } cabin)
            return;
        if (cabin.side_mode != 0)
            cabin.UpdateDoors();
        if (cabin.near_nodes >= 1 && d.mode_time < EJECT_FOLLOW)
            d.keep_out_left = KEEP_OUT_TIME;
    }

    /// <summary>Frozen: a carried rest rides with the car; any other wakes when it is hit or its support moves.</summary>
    private static void UpdateFrozen(CrashDummy d, ActorManager am, float dt)
    {
        if (d.rest && d.rest_carry)
        {
            RestCarried(d, am, dt);
            return;
        }
        if (d.mode_time <= WakeAfter)
            return;
        if (d.rest)
        {
            if (!RestWake(d, am, dt))
                return;
            if (d.rest_from == CrashDummyMode.CABIN && d.cabin is null)
            {
                Run(d, -1);
                d.mode = CrashDummyMode.FREE;
            }
            else
            {
                Run(d, d.rest_ignore);
                d.mode = d.rest_from;
            }
            d.rest = false;
            d.calm_local = 0;
            d.mode_time = d.rest_mode_time;
            d.calm_time = 0;
            return;
        }
        if (!TouchWake(d, am, dt))
            return;
        Run(d, -1);
        d.stand_limp = false;
        d.mode = CrashDummyMode.STAND;
        d.mode_time = 0;
        d.calm_time = 0;
    }

    /// <summary>Standing: it falls loose once limp, and is frozen again once it has stood calm for a while.</summary>
    private static void UpdateStanding(CrashDummy d, float dt)
    {
        DrawFromNodes(d, dt);
        if (!d.pose_valid || d.actor is not { } actor || actor.ar_nodes[0].AbsPosition.Y < LostBelow)
        {
            Freeze(d, d.prop_pos, d.prop_yaw);
            return;
        }
        if (d.stand_limp)
        {
            ToFree(d);
            return;
        }

        float fastest = 0;
        for (int i = 0; i < CrashDummyRigData.NODE_COUNT; i++)
            fastest = MathF.Max(fastest, actor.ar_nodes[i].Velocity.LengthSquared());
        if (fastest < StandCalmSpeed * StandCalmSpeed && d.mode_time > StandSettle)
            d.calm_time += dt;
        else
            d.calm_time = 0;
        if (d.calm_time > STAND_CALM)
            FreezeHere(d);
    }
}
