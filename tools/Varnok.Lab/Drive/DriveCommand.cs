using System.Globalization;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Host.Desktop;
using Varnok.Host.Scene;

namespace Varnok.Lab.Drive;

/// <summary>
/// Opens the game in a real window straight on a map, and prints what the player's car does, so that a driver, or a
/// script with real key presses, can check the driving controls. Main thread.
/// </summary>
internal sealed class DriveCommand : ILabCommand
{
    public const string Title = "Varnok drive check";
    public const string DefaultScene = "Map5";

    public string Name => "drive";

    public string Usage => "[MAP]  opens the game on the map in a window and prints the car's speed, heading and place";

    public int Run(string[] arguments)
    {
        string scene = arguments.FirstOrDefault() ?? DefaultScene;
        return DesktopHost.Run(Title, arguments, () => Start(scene));
    }

    private static void Start(string scene)
    {
        GameBoot.Start(scene);
        new SceneObject("Drive Report") { Persistent = true }.Add<Report>();
    }

    /// <summary>
    /// Prints "ready" once the player's car stands on the map, then four times a second: "car" with its speed in m/s,
    /// heading in degrees clockwise from +z, x and z in metres, and whether the game is paused. Main thread.
    /// </summary>
    private sealed class Report : Component
    {
        private const float IntervalSeconds = 0.25f;
        private bool m_ready;
        private float m_next;

        protected override void OnUpdate()
        {
            if (!TouchVehicleInput.HasVehicle || Clock.RealTime < m_next)
                return;

            m_next = Clock.RealTime + IntervalSeconds;
            if (!m_ready)
                Say("ready");
            m_ready = true;

            var forward = TouchVehicleInput.Forward;
            float heading = MathF.Atan2(forward.X, forward.Z) * (180 / MathF.PI);
            var place = TouchVehicleInput.Position;
            Say(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "car {0:F2} {1:F1} {2:F2} {3:F2} {4}",
                    TouchVehicleInput.CurrentSpeed,
                    heading,
                    place.X,
                    place.Z,
                    App.SimPaused ? "paused" : "running"
                )
            );
        }

        private static void Say(string line)
        {
            Console.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
