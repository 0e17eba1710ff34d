/*
 * Tests how props are placed and animated from the simulation's buffers. Each test puts a Prop or
 * PropAnim on a FlexRig, fills in the few simulation values that matter and calls the update
 * directly. UpdateProps places a prop on its nodes and turns its steering wheel,
 * UpdatePropAnimations advances the animations by a time step, and CalcPropAnimation returns the
 * value of a single animation source. Besides normal motion, the cases cover limits, missing
 * differentials and gauges whose scale is zero.
 */
using System.Numerics;
using Varnok.Game.Gfx.Props;
using Varnok.Game.Sim.Drivetrain;
using Varnok.Game.Sim.Records;
using Varnok.Host.Scene;
using Varnok.Tests.Gfx.Flex;
using static Varnok.Game.Gfx.Props.GfxData;

namespace Varnok.Tests.Gfx;

public sealed class PropTests
{
    private const float Frame = 1f / 60;

    [Fact]
    public void A_prop_rides_its_three_nodes_and_its_steering_wheel_turns_with_the_steering()
    {
        using var rig = new FlexRig();
        var prop = new Prop
        {
            pp_node_ref = 0,
            pp_node_x = 1,
            pp_node_y = FlexRig.Columns,
            pp_offset = new Vector3(0.5f, 0.5f, 0.2f),
            pp_scene_node = new SceneObject("prop"),
            pp_wheel_scene_node = new SceneObject("wheel"),
            pp_wheel_rot_degree = 90,
        };
        rig.Gfx.m_props.Add(prop);
        // Props are placed from the snapshot, not from the actor's nodes, so it has to be filled
        // before the first update.
        rig.Gfx.UpdateSimNodeBuffer();

        rig.Gfx.UpdateProps(Frame, is_player: true);
        // The pose at zero steering has to be read before the display value changes, as the turn
        // is measured against it.
        Quaternion straight = prop.pp_wheel_scene_node.Rotation;
        rig.Gfx.GetSimDataBuffer().simbuf_steer_display = 1;
        rig.Gfx.UpdateProps(Frame, is_player: true);

        // Half a cell along both lattice directions, and 0.2 m off the lattice along its normal.
        var expected =
            new Vector3(0.15f, 0, 0.15f) + 0.2f * Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, Vector3.UnitX));
        Assert.InRange(Vector3.Distance(expected, prop.pp_scene_node_pos), 0, 1e-5f);
        // The angle between two rotations is 2·acos|dot|, so a dot of 0.707 gives 90 degrees. The
        // absolute value is needed because q and -q are the same rotation, and the cap at 1 keeps
        // rounding from making acos return NaN.
        float turned =
            2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(straight, prop.pp_wheel_scene_node.Rotation))));
        Assert.Equal(MathF.PI / 2, turned, 1e-3f);
    }

    [Fact]
    public void Pop_up_headlights_open_in_36_frames_along_a_smooth_curve()
    {
        using var rig = new FlexRig();
        var anim = new PropAnim
        {
            animratio = 1,
            animFlags = PROP_ANIM_FLAG_HEADLIGHTS,
            animMode = PROP_ANIM_MODE_ROTA_X,
        };
        var prop = new Prop();
        prop.pp_animations.Add(anim);
        rig.Gfx.m_props.Add(prop);
        rig.Gfx.GetSimDataBuffer().simbuf_lightmask = LightMask.Headlights;

        var opening = new List<float>();
        for (int frame = 0; frame < 40; frame++)
        {
            rig.Gfx.UpdatePropAnimations(Frame);
            opening.Add(rig.Gfx.CalcPropAnimation(anim, Frame));
        }
        // Entry n holds the value after n + 1 updates: index 17 is the halfway point after 18
        // frames, index 34 is one frame short, and index 35 is fully open after 36 frames, or 0.6
        // seconds.
        Assert.Equal(0.5f, opening[17], 0.02f);
        Assert.True(opening[34] < 1);
        Assert.Equal(1, opening[35], 1e-5f);
    }

    [Theory]
    [InlineData(0u, 175f, -180f)]
    [InlineData(PROP_ANIM_MODE_NOFLIP, 175f, 180f)]
    public void An_auto_animated_turn_wraps_round_or_stops_at_its_limit(uint extraMode, float start, float after)
    {
        using var rig = new FlexRig();
        var anim = new PropAnim
        {
            animratio = 10 / (2000 * Frame),
            animFlags = PROP_ANIM_FLAG_PERMANENT,
            animMode = PROP_ANIM_MODE_ROTA_Z | PROP_ANIM_MODE_AUTOANIMATE | extraMode,
            lower_limit = -180,
            upper_limit = 180,
        };
        var prop = new Prop { pp_rota = new Vector3(0, 0, start) };
        prop.pp_animations.Add(anim);
        rig.Gfx.m_props.Add(prop);

        rig.Gfx.UpdatePropAnimations(Frame);

        Assert.Equal(after, prop.pp_rota.Z, 1e-3f);
    }

    [Fact]
    public void A_difference_lock_lever_rests_in_the_middle_without_differentials()
    {
        using var rig = new FlexRig();
        var anim = new PropAnim { animFlags = PROP_ANIM_FLAG_DIFFLOCK };
        // The rig's actor has no differentials to read, so the lever takes the middle value
        // instead of either end.
        Assert.Equal(0.5f, rig.Gfx.CalcPropAnimation(anim, Frame));
    }

    [Theory]
    [InlineData(PROP_ANIM_FLAG_SPEEDO)]
    [InlineData(PROP_ANIM_FLAG_TACHO)]
    [InlineData(PROP_ANIM_FLAG_SHIFTER)]
    public void A_gauge_or_lever_without_a_scale_stays_at_rest_instead_of_vanishing(ulong source)
    {
        using var rig = new FlexRig();
        rig.Actor.ar_engine = new Engine(800, 6000, 200, -3, 0, [3, 2, 1.4f], 3.7f, rig.Actor);
        var anim = new PropAnim
        {
            animratio = 1,
            animFlags = source,
            animMode = PROP_ANIM_MODE_ROTA_X,
            animOpt3 = (float)ShifterPropAnim.SHIFTERMAN2,
            lower_limit = -180,
            upper_limit = 180,
        };
        var prop = new Prop();
        prop.pp_animations.Add(anim);
        rig.Gfx.m_props.Add(prop);
        // The speed, revs and gear are real but every scale is zero, so a plain division would
        // give infinity or NaN. That would spread into the prop's rotation, which must stay the
        // identity instead.
        var buffer = rig.Gfx.GetSimDataBuffer();
        (buffer.simbuf_wheel_speed, buffer.simbuf_engine_rpm, buffer.simbuf_gear) = (20, 3000, 1);
        (buffer.simbuf_speedo_highest_kph, buffer.simbuf_engine_max_rpm, buffer.simbuf_shifter_anim_time) = (0, 0, 0);

        // A frame of no time, as while paused, is the one that made the lever's smoothing divide nothing by nothing.
        rig.Gfx.UpdatePropAnimations(0);

        Assert.Equal(Quaternion.Identity, prop.pp_rot);
    }
}
