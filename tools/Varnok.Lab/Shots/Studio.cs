using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Ui;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shots;

/// <summary>What a shot gets to set its scene up with: the game, not yet booted, and a way to point the camera. Main thread.</summary>
internal sealed class Studio(HeadlessGame game)
{
    /// <summary>The host is running; the game starts with <see cref="HeadlessGame.Boot"/> or another of its boots.</summary>
    public HeadlessGame Game { get; } = game;

    /// <summary>Runs frames of the fixed clock, drawing each.</summary>
    public void Run(int frames = 1) => Game.Run(frames);

    /// <summary>
    /// Runs frames for that many seconds of the fixed clock, giving each frame the real time it would take while glass
    /// is being cut on the background pool, which runs on the wall clock.
    /// </summary>
    public void RunWithCuts(float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60);
        for (int frame = 0; frame < frames; frame++)
        {
            if (GlassDebris.Get().Jobs.Count > 0)
                System.Threading.Thread.Sleep(16);
            Run();
        }
    }

    /// <summary>
    /// A camera that outranks the game's, which would otherwise take its own pose back, with the game camera's reach,
    /// clearing and post effects unless <paramref name="clear"/> says otherwise.
    /// </summary>
    public static Camera OwnCamera(CameraClear? clear = null)
    {
        var game = Camera.Main!;
        return new SceneObject("Shot camera").Add(
            new Camera
            {
                Order = game.Order + 1,
                FarClip = game.FarClip,
                Clear = clear ?? game.Clear,
                PostProcessing = true,
            }
        );
    }

    /// <summary>Hides every interface canvas, so that the picture shows the scene alone.</summary>
    public static void HideInterface()
    {
        foreach (var canvas in Stage.FindAll<UiCanvas>())
            canvas.Enabled = false;
    }

    /// <summary>Puts the window's camera at <paramref name="from"/>, looking at <paramref name="at"/>; makes one if there is none.</summary>
    /// <remarks>A camera that the game moves by itself takes its own pose back in its next update.</remarks>
    public Camera Aim(Vector3 from, Vector3 at, float fieldOfView = 50)
    {
        var camera = Camera.Main ?? new SceneObject("Shot camera").Add<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.Owner.SetPose(from, Geometry.LookRotation(at - from));
        return camera;
    }
}
