using System.Numerics;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Maps;

/// <summary>A named place that the player can travel to. Main thread, like every marker below a map.</summary>
public sealed class SceneMapSpawnPoint : Component
{
    public string displayName = "Spawn";
    public int order;
}

/// <summary>A soft body that is spawned when the map loads and when its actors are reset.</summary>
public sealed class SceneMapActorSpawn : Component
{
    public string filename = "crashtest_crate.load";
    public string config = "";

    /// <summary>From the marker to the actor's node 0, turning with the actor.</summary>
    public Vector3 node0Offset = new(-0.5f, 0, -0.5f);
}

/// <summary>A rigid box of the map's prop world.</summary>
public sealed class SceneMapRigidBox : Component
{
    /// <summary>Full edge lengths in metres.</summary>
    public Vector3 size = Vector3.One;
    public float mass = 60;
    public float friction = 0.6f;
    public float restitution = 0.15f;
    public string groundModel = "rock";
    public bool startAwake;
}

/// <summary>A moving machine of the map's prop world.</summary>
public sealed class SceneMapMover : Component
{
    public Motion motion = Motion.Pendulum;
    public Vector3 axis = Vector3.UnitZ;
    public float amplitude = 55;

    /// <summary>Seconds.</summary>
    public float period = 4;
    public float phase;
    public Vector4 pressTiming = new(0.12f, 0.22f, 0.4f, 0.26f);
    public string groundModel = "metal";
    public float friction = 0.5f;

    private bool m_rest_taken;
    private Vector3 m_rest_pos;
    private Quaternion m_rest_rot;

    public enum Motion
    {
        Pendulum,
        Rotor,
        Press,
        Slider,
    }

    /// <summary>The first call records the pose; every later one goes back to it.</summary>
    public void RestoreRestPose()
    {
        if (m_rest_taken)
        {
            Owner.LocalPosition = m_rest_pos;
            Owner.LocalRotation = m_rest_rot;
            return;
        }

        m_rest_pos = Owner.LocalPosition;
        m_rest_rot = Owner.LocalRotation;
        m_rest_taken = true;
    }
}

/// <summary>One collision shape of the nearest <see cref="SceneMapMover"/> on its object or above it.</summary>
public sealed class SceneMapMoverShape : Component
{
    public Kind kind = Kind.Box;
    public Vector3 size = Vector3.One;
    public Vector3 center;

    public enum Kind
    {
        Box,
        Sphere,
    }
}
