/*
 * Crashes a car into a wall with the real OpenGL renderer, checks from the log and the mesh state
 * that the GPU did the skinning, and then compares its picture with one skinned by the CPU. The
 * constructor builds window, renderer and game in that order, since each needs the one before, and
 * Dispose takes them down in reverse. The simulation is paused between the pictures and
 * flex_gpu_skin is switched off, so the skinning path is all that should differ. Compare then
 * counts the car's pixels and those that disagree.
 */
using System.Numerics;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Shell.Messages;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Assets;
using Varnok.Host.Desktop.OpenGl;
using Varnok.Host.Desktop.Windowing;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Cars;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;

namespace Varnok.Tests.Gfx;

/// <summary>The real renderer's compute kernels skin a crashed car, and the CPU path draws the same picture.</summary>
public sealed class GpuSkinTests : IDisposable
{
    private readonly GameWindow m_window = new("Test", ShotsCommand.Width, ShotsCommand.Height, offScreen: true);
    private readonly GlRenderer m_renderer;
    private readonly HeadlessGame m_game;

    public GpuSkinTests()
    {
        m_renderer = new GlRenderer(GameWindow.GetProcAddress);
        Gpu.Backend = m_renderer;
        m_game = new HeadlessGame();
        (Display.Width, Display.Height) = (ShotsCommand.Width, ShotsCommand.Height);
    }

    public void Dispose()
    {
        // The switch is static and the test turns it off, so it is set back here even when an
        // assertion fails; otherwise later tests would run with CPU skinning.
        EngineFixes.flex_gpu_skin = true;
        m_game.Dispose();
        m_renderer.Dispose();
        m_window.Dispose();
    }

    [Fact]
    public void With_fresh_preferences_a_crashed_car_is_skinned_on_the_gpu_after_its_self_check_as_the_cpu_would_draw_it()
    {
        var ground = ProvingGround.In(m_game, CarShot.DefaultCar);
        m_game.RunSeconds(2);
        ground.LaunchAtWall(56 / 3.6f);
        m_game.RunSeconds(4);

        Assert.Contains(m_game.Log.Lines, line =>
            line.StartsWith("[Qor] flex gpu skin: on (", StringComparison.Ordinal)
        );
        Assert.Contains(m_game.Log.Lines, line =>
            line.StartsWith("[Qor] flex gpu self-check legacy ok", StringComparison.Ordinal)
        );
        Assert.DoesNotContain(m_game.Log.Problems, line =>
            line.Contains("GPU skinning off") || line.Contains("disabled")
        );
        List<FlexBody> bodies = ground.Car.m_gfx_actor!.m_flexbodies;
        Assert.All(bodies, body => Assert.True(body.IsGpuOwned(), body.getGpuInfo()));
        // At least one mesh must count as deformed, or the pictures would compare only undented
        // bodies.
        Assert.Contains(bodies, body => body.isV4Latched());

        // Frozen, so that both pictures show the same nodes, sparks and glass.
        m_game.Context.PushMessage(new Message(MsgType.MSG_SIM_PAUSE_REQUESTED));
        LookAtTheDent(ground);
        m_game.Run(2);
        Picture gpu = ShotsCommand.ReadFrame();
        EngineFixes.flex_gpu_skin = false;
        // The paused nodes no longer change, so a new visual update is requested explicitly. The
        // ownership check below proves that the meshes really left the GPU before the second
        // picture is trusted.
        ground.Car.m_gfx_actor.RequestVisualUpdate();
        m_game.Run(2);
        Picture cpu = ShotsCommand.ReadFrame();

        Assert.All(bodies, body => Assert.False(body.IsGpuOwned(), body.getGpuInfo()));
        var (car, differing) = Compare(gpu, cpu);
        Assert.True(car > gpu.Pixels.Length / 10, $"The car covers only {car} pixels");
        // Under half a percent may differ: with 100,000 car pixels, at most 499. The check above
        // it keeps a nearly empty picture from passing.
        Assert.True(differing < car / 200, $"{differing} of the car's {car} pixels differ");
    }

    private static void LookAtTheDent(ProvingGround ground)
    {
        var centre = QorSpace.ToRender(ground.Centre);
        // Dropping Y keeps the view level even if the crash left the car pitched. The eye ends up
        // about 4.3 units from the car's centre, ahead of it and to one side.
        var forward = Vector3.Normalize(QorSpace.ToRender(ground.Car.getDirection()) with { Y = 0 });
        var left = Vector3.Cross(forward, Vector3.UnitY);
        var eye = centre + forward * 3.2f + left * 2.6f + Vector3.UnitY * 1.1f;
        var game = Camera.Main!;
        var camera = new SceneObject("Test camera").Add(
            new Camera
            {
                Order = game.Order + 1,
                FarClip = game.FarClip,
                FieldOfView = 45,
            }
        );
        camera.Owner.SetPose(eye, Geometry.LookRotation(centre - eye));
    }

    /// <summary>Pixels that show the car in either picture, and those of them that the two pictures show apart.</summary>
    private static (int Car, int Differing) Compare(Picture a, Picture b)
    {
        // One corner pixel stands for the whole background, so the car must not cover that corner
        // and the backdrop must stay within 12 of its colour.
        Color32 background = a[0, a.Height - 1];
        int car = 0;
        int differing = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            if (Distance(a.Pixels[i], background) <= 12 && Distance(b.Pixels[i], background) <= 12)
                continue;
            car++;
            if (Distance(a.Pixels[i], b.Pixels[i]) > 24)
                differing++;
        }
        return (car, differing);
    }

    /// <summary>
    /// The largest difference in a single channel, not the sum: (10, 20, 30) against (15, 20, 0)
    /// gives 30.
    /// </summary>
    private static int Distance(Color32 a, Color32 b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
}
