/*
 * Plays the coast map's water with a car and with placed cameras. The driving test steers along a
 * fixed line through SteerAlong until the car touches water, then follows spray, drag, engine and
 * cockpit view as it sinks. The camera tests ask FindWater for a wet spot and put a camera above
 * or below the surface there, with an order above the main camera's so that it takes over the
 * view. They note fog and background first, because going under replaces them and coming up must
 * restore them.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.World;
using Varnok.Game.World.Water;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Tests.World;

/// <summary>The coast map's bay, driven into from its beach and off its jetty.</summary>
public sealed class WaterDriveTests
{
    /// <summary>
    /// Key of the shader global that reads 1 while the view is under water and 0 otherwise.
    /// </summary>
    private static readonly PropertyId UnderwaterId = new("_QorUnderwater");

    [Fact]
    public void Driving_off_the_jetty_into_the_bay_splashes_drags_the_car_to_a_crawl_stops_its_engine_and_sinks_it()
    {
        using var game = new HeadlessGame().Boot("Map3");
        var water = game.Map.Owner.Get<MapWaterFx>()!;
        var beach = game.Map.GetSpawnPoints().Find(point => point.displayName == "Beach")!;
        game.Map.TeleportTo(beach);
        // Lets the car settle after the teleport, since the line to drive is taken from its
        // position and heading just below.
        game.RunSeconds(1);
        var manager = game.Context.GetActorManager()!;

        // Out along the jetty, which runs straight on from the beach, and off its end.
        var start = Flat(game.Player.getPosition());
        var along = Vector2.Normalize(Flat(game.Player.getDirection()));
        manager.testAccelerate = 1;
        int sprayed = 0;
        // The condition runs as the game advances, so it also does the driving: it corrects the
        // steering and keeps the highest spray count before it reports contact.
        bool entered = game.RunUntil(
            () =>
            {
                manager.testSteer = SteerAlong(game, start, along);
                sprayed = Math.Max(sprayed, water.SprayCount);
                return game.Player.m_water_contact;
            },
            seconds: 25
        );
        Assert.True(entered, "the car never reached the water");
        // Spray particles die away, so the peak is followed for up to two more seconds. The result
        // is not needed here; the count is asserted below.
        game.RunUntil(() => (sprayed = Math.Max(sprayed, water.SprayCount)) > 20, seconds: 2);
        // The throttle stays down for these six seconds, so the low speed checked below is the
        // water's doing and not the driver's.
        game.RunSeconds(6);
        (manager.testAccelerate, manager.testSteer) = (0, 0);

        Assert.True(sprayed > 20, $"{sprayed} spray particles");
        Assert.Contains(water.Ripples.ToArray(), ripple => ripple.Z > 0 && ripple.W > 0);
        // The water holds the car back even under full throttle, and drowns the engine once the cabin goes under.
        Assert.True(game.Player.getVelocity().Length() < 3, $"still at {game.Player.getVelocity().Length()} m/s");
        Assert.False(game.Player.ar_engine!.isRunning(), "the engine runs on in the water");
        // The car goes down to the sea bed, and the driver's view from his seat goes under the surface with it.
        var cameras = App.GetCameraManager();
        // Steps through the camera behaviours until the cockpit view is on, with a frame after
        // each request to let it take effect. Four tries bound the loop, and the assertion after
        // it reports a view never reached.
        for (int press = 0; press < 4 && game.Player.ar_current_cinecam != 1; press++)
        {
            cameras.RequestNextBehavior();
            game.Run();
        }
        Assert.Equal(1, game.Player.ar_current_cinecam);
        Assert.True(game.RunUntil(() => water.IsUnderwater, seconds: 15), "the view stays above the water");
    }

    /// <summary>
    /// Drops the height; the result's Y holds the world's z.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Steering that holds the car on the line from a start along a direction, as a driver keeps his lane.</summary>
    private static float SteerAlong(HeadlessGame game, Vector2 start, Vector2 along)
    {
        var place = Flat(game.Player.getPosition());
        // Aims 10 metres ahead of the car's nearest point on the line, so the car bends back
        // gently instead of turning straight at it.
        var target = start + along * (Vector2.Dot(place - start, along) + 10);
        var forward = Vector2.Normalize(Flat(game.Player.getDirection()));
        // The simulation's space is right-handed with y up: facing -z, the right is +x.
        var right = new Vector2(-forward.Y, forward.X);
        var toTarget = target - place;
        // Positive means the target lies to the right. A car 1 metre right of the line and
        // parallel to it gets atan2(-1, 10), about -0.1, and so steers -0.2. Full lock comes at
        // half a radian.
        float angle = MathF.Atan2(Vector2.Dot(toTarget, right), Vector2.Dot(toTarget, forward));
        return Math.Clamp(2 * angle, -1, 1);
    }

    [Fact]
    public void Below_the_surface_the_view_turns_to_water_and_comes_back_above_it()
    {
        using var game = new HeadlessGame().Boot("Map3");
        var water = game.Map.Owner.Get<MapWaterFx>()!;
        var surface = MapWaterFx.Surface()!;
        var wet = FindWater(surface);
        var own = (SceneLighting.Current.FogColor, SceneLighting.Current.FogDensity);
        var camera = new SceneObject("Diver").Add(new Camera { Order = Camera.Main!.Order + 1 });
        var clear = (camera.Clear, camera.Background);
        // The cameras are placed relative to the height used for rendering, which is what the eye
        // would see.
        float level = surface.HeightAtRender(wet.X, wet.Y);

        // Two centimetres under is still treated as above, so the view does not count as submerged
        // right at the surface; half a metre under does.
        camera.Owner.Position = new Vector3(wet.X, level - 0.02f, wet.Y);
        game.Run(2);
        Assert.False(water.IsUnderwater);

        camera.Owner.Position = new Vector3(wet.X, level - 0.5f, wet.Y);
        game.Run(2);
        Assert.True(water.IsUnderwater);
        Assert.Equal(1, ShaderGlobals.Values.GetFloat(UnderwaterId));
        Assert.Equal(water.underwaterFogColor, SceneLighting.Current.FogColor);
        Assert.Contains(camera.Owner.Children, child => child.Name == "UnderwaterOverlay" && child.ActiveSelf);
        Assert.Equal((CameraClear.Color, water.underwaterFogColor), (camera.Clear, camera.Background));

        camera.Owner.Position = new Vector3(wet.X, level + 2, wet.Y);
        game.Run(3);
        Assert.False(water.IsUnderwater);
        Assert.Equal(0, ShaderGlobals.Values.GetFloat(UnderwaterId));
        // Fog and camera must return to exactly the values noted at the start, not to some
        // default.
        Assert.Equal(own, (SceneLighting.Current.FogColor, SceneLighting.Current.FogDensity));
        Assert.Equal(clear, (camera.Clear, camera.Background));
    }

    [Fact]
    public void A_new_camera_under_water_takes_the_veil_and_switching_the_water_off_puts_fog_and_sky_back()
    {
        using var game = new HeadlessGame().Boot("Map3");
        var water = game.Map.Owner.Get<MapWaterFx>()!;
        var surface = MapWaterFx.Surface()!;
        var wet = FindWater(surface);
        var below = new Vector3(wet.X, surface.HeightAtRender(wet.X, wet.Y) - 1, wet.Y);
        var own = (SceneLighting.Current.Fog, SceneLighting.Current.FogColor, SceneLighting.Current.FogDensity);
        var first = new SceneObject("Diver").Add(new Camera { Order = Camera.Main!.Order + 1 });
        first.Owner.Position = below;
        game.Run(2);
        Assert.Equal(CameraClear.Color, first.Clear);

        // The higher order makes this the viewing camera, so the effect must move over: the first
        // camera gets its sky back and loses the overlay child altogether.
        var second = new SceneObject("Second diver").Add(new Camera { Order = first.Order + 1 });
        second.Owner.Position = below;
        game.Run(2);
        Assert.Equal((CameraClear.Sky, CameraClear.Color), (first.Clear, second.Clear));
        Assert.DoesNotContain(first.Owner.Children, child => child.Name == "UnderwaterOverlay");
        Assert.Contains(second.Owner.Children, child => child.Name == "UnderwaterOverlay" && child.ActiveSelf);

        // No frame runs before the checks, so switching off must itself undo the fog, the shader
        // global and the camera's background.
        water.Enabled = false;
        Assert.False(water.IsUnderwater);
        Assert.Equal(0, ShaderGlobals.Values.GetFloat(UnderwaterId));
        Assert.Equal(
            own,
            (SceneLighting.Current.Fog, SceneLighting.Current.FogColor, SceneLighting.Current.FogDensity)
        );
        Assert.Equal(CameraClear.Sky, second.Clear);
    }

    /// <summary>
    /// Samples a 20 metre grid over x from 0 to 2180 and z from -2200 to -20, and returns the first
    /// point that is not DRY. It throws when there is none, so a map without water fails plainly
    /// instead of testing dry land.
    /// </summary>
    private static Vector2 FindWater(SceneMapWaterSurface surface)
    {
        for (float x = 0; x < 2200; x += 20)
        {
            for (float z = -2200; z < 0; z += 20)
            {
                if (surface.HeightAtRender(x, z) != SceneMapWaterSurface.DRY)
                    return new(x, z);
            }
        }
        throw new InvalidOperationException("The map has no water.");
    }
}
