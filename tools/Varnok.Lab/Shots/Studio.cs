using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Shots;

/// <summary>What a shot gets to set its scene up with: the game, not yet booted, and a way to point the camera. Main thread.</summary>
internal sealed class Studio(HeadlessGame game)
{
    /// <summary>The host is running; the game starts with <see cref="HeadlessGame.Boot"/> or another of its boots.</summary>
    public HeadlessGame Game { get; } = game;

    /// <summary>Runs frames of the fixed clock, drawing each.</summary>
    public void Run(int frames = 1) => Game.Run(frames);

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
