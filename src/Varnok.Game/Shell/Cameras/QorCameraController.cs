/*
 * Places its object on a sphere around the player's vehicle in late update, with the mouse
 * changing the angles and the distance first. Without a player vehicle it neither reads the mouse
 * nor moves. CameraManager disables it on the camera it takes over.
 */
using System.Numerics;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Shell.Cameras;

/// <summary>Orbits the player's vehicle with a camera that the <see cref="CameraManager"/> does not own. Main thread.</summary>
public sealed class QorCameraController : Component
{
    public ActorManager? actorManager;
    public float distance = 10;

    /// <summary>Degrees, like <see cref="pitch"/>.</summary>
    public float yaw = 45;
    public float pitch = 20;

    /// <summary>Degrees per pixel of mouse motion.</summary>
    public float sensitivity = 0.25f;

    protected override void OnLateUpdate()
    {
        actorManager = actorManager.OrNull() ?? Stage.Find<ActorManager>();
        if (actorManager?.GetPlayerActor() is not { } vehicle)
            return;

        ReadMouse();
        var target = QorSpace.ToRender(
            vehicle.m_gfx_actor?.GetSimDataBuffer().simbuf_pos ?? vehicle.m_avg_node_position
        );
        // Steps back from the target along the rotated Z axis: with both angles 0 and a distance
        // of 10, the camera sits at Z - 10.
        Owner.Position = target - Geometry.Euler(pitch, yaw, 0).Rotate(Vector3.UnitZ) * distance;
        Owner.LookAt(target);
    }

    private void ReadMouse()
    {
        if (Pointer.IsHeld(MouseButton.Right))
        {
            yaw += Pointer.Delta.X * sensitivity;
            pitch = Math.Clamp(pitch - Pointer.Delta.Y * sensitivity, -5, 85);
        }
        // Only the wheel's direction counts: 10 becomes 9 or 11.
        if (Pointer.Scroll.Y != 0)
            distance = Math.Clamp(distance * (Pointer.Scroll.Y > 0 ? 0.9f : 1.1f), 2, 300);
    }
}
