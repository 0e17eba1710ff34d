/*
 * Steps the camera manager through its views with the camera button and the toggles, in the car
 * and on foot. Each test gets its own game with the default car from the constructor, and Dispose
 * ends it. A button press is a request, so a frame is run before the resulting view is read.
 */
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Sim.Actors;
using Varnok.Lab.Harness;
using Varnok.Lab.Shots;
using static Varnok.Game.Shell.Cameras.CameraBehaviors;

namespace Varnok.Tests.Shell;

public sealed class CameraSwitchTests : IDisposable
{
    private readonly HeadlessGame m_game = HeadlessGame.OnFlatGround(CarShot.DefaultCar);
    private readonly CameraManager m_cameras = App.GetCameraManager();
    private readonly Actor m_car;

    public CameraSwitchTests()
    {
        m_game.RunSeconds(1);
        m_car = m_game.Player;
    }

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void The_camera_button_steps_through_what_the_car_can_show_and_toggles_return_where_they_came_from()
    {
        // The expected steps below depend on this: two inside views, and no rail camera to stop
        // at.
        Assert.Equal((2, 0), (m_car.ar_num_cinecam_views, m_car.ar_num_camera_rails));

        // Without a rail the rail camera is skipped; after the last inside view come the roadside and the chase again.
        var seen = new List<(CameraBehaviors, int)>();
        for (int press = 0; press < 4; press++)
        {
            m_cameras.RequestNextBehavior();
            m_game.Run();
            seen.Add((m_cameras.GetCurrentBehavior(), m_car.ar_current_cinecam));
        }
        Assert.Equal(
            [
                (CAMERA_BEHAVIOR_VEHICLE_CINECAM, 0),
                (CAMERA_BEHAVIOR_VEHICLE_CINECAM, 1),
                (CAMERA_BEHAVIOR_STATIC, -1),
                (CAMERA_BEHAVIOR_VEHICLE, -1),
            ],
            seen
        );

        var toggled = new List<CameraBehaviors>();
        // Each toggle remembers the view it left. From the chase, FREE then FIXED go two deep, the
        // second FIXED falls back to FREE, and the last FREE falls back to the chase.
        foreach (var behavior in new[] { CAMERA_BEHAVIOR_FREE, CAMERA_BEHAVIOR_FIXED, CAMERA_BEHAVIOR_FIXED })
        {
            m_cameras.ToggleCameraBehavior(behavior);
            m_game.Run();
            toggled.Add(m_cameras.GetCurrentBehavior());
        }
        m_cameras.ToggleCameraBehavior(CAMERA_BEHAVIOR_FREE);
        toggled.Add(m_cameras.GetCurrentBehavior());
        Assert.Equal(
            [CAMERA_BEHAVIOR_FREE, CAMERA_BEHAVIOR_FIXED, CAMERA_BEHAVIOR_FREE, CAMERA_BEHAVIOR_VEHICLE],
            toggled
        );
    }

    [Fact]
    public void On_foot_the_button_goes_third_person_first_person_roadside_and_getting_in_restores_the_cars_last_view()
    {
        // One press puts the car in inside view 0, the view that must come back at the end of the
        // test.
        m_cameras.RequestNextBehavior();
        m_game.Run();
        m_game.Context.ChangePlayerActor(null);
        m_game.Run();
        Assert.Equal(CAMERA_BEHAVIOR_CHARACTER, m_cameras.GetCurrentBehavior());

        var seen = new List<CameraBehaviors>();
        for (int press = 0; press < 3; press++)
        {
            m_cameras.RequestNextBehavior();
            m_game.Run();
            seen.Add(m_cameras.GetCurrentBehavior());
        }
        // Third and first person share CAMERA_BEHAVIOR_CHARACTER, so the first press changes the
        // view but not the behaviour; the second goes to the roadside and the third comes back.
        Assert.Equal([CAMERA_BEHAVIOR_CHARACTER, CAMERA_BEHAVIOR_STATIC, CAMERA_BEHAVIOR_CHARACTER], seen);

        m_game.Context.ChangePlayerActor(m_car);
        m_game.Run();
        Assert.Equal((CAMERA_BEHAVIOR_VEHICLE_CINECAM, 0), (m_cameras.GetCurrentBehavior(), m_car.ar_current_cinecam));
    }
}
