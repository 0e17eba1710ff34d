/*
 * Places catalogue props around a car in a HeadlessGame, runs the simulation and measures what
 * became of the car or the crate. The constructor boots flat ground and takes the car's heading
 * once; Put uses it to place props relative to the car, Build wraps that in a layer edit, and
 * Drive then holds the throttle. The checks leave slack, because they judge simulated motion.
 */
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Game.Scenes.Hud;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Lab.Harness;
using Varnok.Tests.Sim.Driving;

namespace Varnok.Tests.Build;

/// <summary>Placed props in the simulation: what the car drives on and what the props and machines do to it.</summary>
public sealed class BuildPhysicsTests : IDisposable
{
    private const string Buggy = "buggy.qorr";
    private readonly HeadlessGame m_game;
    private readonly Vector3 m_forward;
    private readonly Vector3 m_side;
    private readonly Quaternion m_heading;

    public BuildPhysicsTests()
    {
        m_game = new HeadlessGame().WithVehicle(Buggy, TestCar.Definition());
        m_game.BootOnFlatGround(Buggy, map => HudScene.Build(map.Owner));
        m_game.RunSeconds(1);
        var forward = QorSpace.ToRender(m_game.Player.getDirection());
        m_forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        // A quarter turn of forward in the ground plane: forward (0, 0, 1) gives side (1, 0, 0)
        // and a heading of 0 degrees.
        m_side = new Vector3(m_forward.Z, 0, -m_forward.X);
        m_heading = Geometry.Euler(0, MathF.Atan2(m_forward.X, m_forward.Z) * Scalar.RadToDeg, 0);
    }

    public void Dispose()
    {
        // Drive does not reach its own release of the key when a run throws, so it is let go here
        // too.
        InputFeed.Key(Key.W, false);
        m_game.Dispose();
    }

    private static UserPropLayer Layer => UserPropLayer.Current!;

    private Vector3 Car => QorSpace.ToRender(m_game.Player.m_avg_node_position);

    [Fact]
    public void The_car_drives_up_a_placed_ramp()
    {
        Build(() => Put("ramp", ahead: 20, across: 0));
        float rise = Drive(seconds: 4);
        Assert.True(rise > 1.1f, $"the car rose only {rise:0.00} m on the 1.5 m ramp");
    }

    /// <summary>The loop's way in is a lane to the left of its middle; it comes out one lane to the right.</summary>
    [Fact]
    public void The_car_drives_round_a_placed_loop()
    {
        // Moving the loop 2.1 m along m_side puts its entry lane, not its middle, in the path of a
        // car that gets no steering.
        Build(() => Put("loop", ahead: 60, across: 2.1f));
        float rise = Drive(seconds: 9);
        Assert.True(rise > 7.5f, $"the car rose only {rise:0.00} m in the 9 m loop");
    }

    [Fact]
    public void A_crate_set_on_a_placed_ramp_rests_on_its_slope()
    {
        Build(() =>
        {
            Put("ramp", ahead: 15, across: 0);
            Put("crate", ahead: 15, across: 0, lift: 0.75f + 0.65f);
        });
        m_game.RunSeconds(1.5f);
        // The first 1.5 s let the crate drop and settle; only movement in the 3 s after that
        // counts as sliding.
        var settled = CratePosition();
        m_game.RunSeconds(3);

        Assert.True(
            Vector3.Distance(settled, CratePosition()) < 0.05f,
            $"the crate slid from {settled} to {CratePosition()}"
        );
        Assert.InRange(CratePosition().Y, 1.1f, 1.6f);
    }

    [Fact]
    public void A_placed_press_comes_down_on_the_car_and_dents_it()
    {
        var car = m_game.Player;
        // Highest minus lowest point, so the figure does not change when the car merely moves up
        // or down. It has to be taken before the press is placed.
        float height = car.getMaxHeight() - car.getMinHeight();
        Build(() => Put("press", ahead: 0, across: 0, at: Car));
        m_game.RunSeconds(4);

        float dented = car.getMaxHeight() - car.getMinHeight();
        Assert.True(dented < height - 0.15f, $"the car stood {height:0.00} m and {dented:0.00} m after the press");
    }

    /// <summary>Places props as BUILD does: inside an edit, which joins them to the world when it ends.</summary>
    private static void Build(Action place)
    {
        Layer.BeginEdit();
        place();
        Layer.EndEdit();
    }

    private void Put(string id, float ahead, float across, float lift = 0, Vector3? at = null)
    {
        var entry = PropCatalog.Instance!.Find(id)!;
        var spot = (at ?? Car) + m_forward * ahead + m_side * across;
        // Without a lift the prop's bottom stands on the surface. With one the half heights cancel
        // and lift is the height of the centre: the crate's 0.75 + 0.65 puts it 1.4 m up.
        spot.Y = Layer.SurfaceHeight(spot, 20) + entry.size.Y / 2 + (lift > 0 ? lift - entry.size.Y / 2 : 0);
        Layer.Add(entry, spot, m_heading);
    }

    private Vector3 CratePosition() => Layer.Props.First(p => p.entry.id == "crate").go.Position;

    /// <summary>Full throttle, steering at a point; the highest the car's middle rose above where it started.</summary>
    private float Drive(float seconds)
    {
        float start = Car.Y;
        float highest = 0;
        InputFeed.Key(Key.W, true);
        // Sampled every 0.1 s and kept as a maximum, since the car may have come down again by the
        // end.
        for (float t = 0; t < seconds; t += 0.1f)
        {
            m_game.RunSeconds(0.1f);
            highest = MathF.Max(highest, Car.Y - start);
        }

        InputFeed.Key(Key.W, false);
        return highest;
    }
}
