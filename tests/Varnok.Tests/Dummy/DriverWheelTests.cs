/*
 * Checks how DriverWheel picks a steering wheel out of a car's props and measures it, on real cars
 * in a headless game. Each test boots a car on flat ground and runs it twice before reading the
 * visuals' node buffer, which goes to Bind together with the eye point. The bound wheel is then
 * compared with the drawn prop, hidden and looked for again, or given other animations and passed
 * through Make and Calibrate.
 */
using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Gfx.Props;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Dummy;

/// <summary>The steering wheel that a seated dummy finds among the props of each car.</summary>
public sealed class DriverWheelTests
{
    public static TheoryData<string> Roster => [.. Varnok.Forge.Vehicles.Roster.Cars.Select(car => car.File)];

    [Theory, MemberData(nameof(Roster))]
    public void Each_car_s_wheel_is_found_where_its_visuals_draw_it_and_turns_as_they_turn_it(string vehicle)
    {
        using var game = HeadlessGame.OnFlatGround(vehicle);
        game.Run(2);
        Actor car = game.Player;
        var pos = Positions(car);

        var wheel = DriverWheel.Bind(car, pos, Eye(car));

        Assert.NotNull(wheel);
        Assert.InRange(wheel.radius, 0.1f, 0.3f);
        Assert.InRange(wheel.tube, 0.01f, 0.03f);
        var drawn = wheel.prop.pp_scene_node!;
        Assert.True(wheel.Pose(pos, 0, out var hub_u, out var axis_u));
        var data = wheel.prop.pp_mesh_obj!.getEntity()!.getMesh()!;
        // Rotation alone leaves the rim centre relative to the prop, so the drawn position is
        // added; the axis below is a direction and takes only the rotation.
        Assert.True(
            Vector3.Distance(drawn.Position + Vector3.Transform(data.rimCenter, drawn.Rotation), hub_u) < 1e-3f
        );
        // The dot product is signed, so an axis pointing the opposite way fails too; for unit
        // vectors the limit allows about 0.8 degrees.
        Assert.True(Vector3.Dot(Vector3.Transform(data.rimAxis, drawn.Rotation), axis_u) > 0.9999f);

        var forward = QorSpace.ToRender(car.getDirection());
        wheel.Calibrate(pos, forward, Vector3.UnitY);
        // The sum takes in every animation of the prop, so a roster wheel that also had a
        // non-steering one would shift the expected figure.
        float animated = wheel.prop.pp_animations.Sum(anim => anim.animratio);
        Assert.Equal(MathF.Abs(animated), MathF.Abs(wheel.deg_per_unit), 1);
    }

    [Fact]
    public void A_wheel_hidden_by_the_car_s_build_is_never_bound()
    {
        using var game = HeadlessGame.OnFlatGround(Varnok.Lab.Shots.CarShot.DefaultCar);
        game.Run(2);
        Actor car = game.Player;
        var wheel = DriverWheel.Bind(car, Positions(car), Eye(car))!;

        // The first Bind shows that this car has a wheel to find, so the null below can only come
        // from hiding it.
        wheel.prop.pp_mod_hidden = true;

        Assert.Null(DriverWheel.Bind(car, Positions(car), Eye(car)));
    }

    /// <summary>
    /// Ratios are summed: 200 + 300 gives 500, while 300 - 300 gives 0 and falls back to the
    /// default.
    /// </summary>
    public static TheoryData<string, float[], bool, float?> SteeringRotations =>
        new()
        {
            // case, ratios of steering rotations about the wheel's own axis, the last one turned by a clock instead,
            // degrees per unit calibrated (none: the prop is no wheel)
            { "two rotations add up", [200, 300], false, 500 },
            { "a rotation of ratio 0", [0], false, DriverWheel.DefaultDegPerUnit },
            { "two rotations that cancel", [300, -300], false, DriverWheel.DefaultDegPerUnit },
            { "only a clock turns it", [300], true, null },
            { "no steering rotation", [], false, null },
        };

    [Theory, MemberData(nameof(SteeringRotations))]
    public void A_prop_is_the_wheel_when_the_steering_turns_it_however_far(
        string name,
        float[] ratios,
        bool clock,
        float? degPerUnit
    )
    {
        using var game = HeadlessGame.OnFlatGround(Varnok.Lab.Shots.CarShot.DefaultCar);
        game.Run(2);
        Actor car = game.Player;
        var pos = Positions(car);
        var prop = DriverWheel.Bind(car, pos, Eye(car))!.prop;
        // Picked before the list is cleared, because the new animations copy its flags and mode.
        var turn = prop.pp_animations.First(anim => (anim.animFlags & GfxData.PROP_ANIM_FLAG_STEERING) != 0);
        prop.pp_animations.Clear();
        foreach (float ratio in ratios)
        {
            prop.pp_animations.Add(
                new PropAnim
                {
                    animFlags = turn.animFlags,
                    animMode = turn.animMode,
                    animratio = ratio,
                }
            );
        }
        // Needs at least one ratio, as the index from the end throws on an empty list.
        if (clock)
            prop.pp_animations[^1].animMode |= GfxData.PROP_ANIM_MODE_AUTOANIMATE;

        var wheel = DriverWheel.Make(prop);

        // Both must be null or neither.
        Assert.True(degPerUnit is null == wheel is null, name);
        if (wheel is null)
            return;
        wheel.Calibrate(pos, QorSpace.ToRender(car.getDirection()), Vector3.UnitY);
        Assert.Equal(degPerUnit!.Value, MathF.Abs(wheel.deg_per_unit), 1);
    }

    /// <summary>Where the visuals last placed the car's nodes, from which they drew its props.</summary>
    private static Vector3[] Positions(Actor car) =>
        [.. car.m_gfx_actor!.GetSimNodeBuffer().Select(node => node.AbsPosition)];

    private static Vector3 Eye(Actor car) => car.ar_nodes[car.ar_cinecam_node[0]].AbsPosition;
}
