using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Host.Particles;

/// <summary>One particle. A plain value, owned by its emitter once emitted.</summary>
public struct Particle(Vector3 position, Vector3 velocity, float lifetime, float size, Color32 color)
{
    public Vector3 Position = position;
    public Vector3 Velocity = velocity;

    /// <summary>The whole life, in seconds.</summary>
    public float Lifetime = lifetime;

    /// <summary>The seconds left. Setting it to 0 removes the particle.</summary>
    public float Remaining = lifetime;

    /// <summary>In metres. A flat particle uses x and y.</summary>
    public Vector3 Size = new(size);

    /// <summary>In sRGB.</summary>
    public Color32 Color = color;

    /// <summary>Euler angles in degrees. A flat particle turns by z only.</summary>
    public Vector3 Rotation;

    /// <summary>In degrees per second.</summary>
    public Vector3 Spin;

    /// <summary>Which of the emitter's meshes it shows.</summary>
    public int MeshIndex;

    internal bool Mirrored;

    /// <summary>From 0 at birth to 1 at death.</summary>
    public readonly float Age => Lifetime > 0 ? 1 - Remaining / Lifetime : 1;
}
